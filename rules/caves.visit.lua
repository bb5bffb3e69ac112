-- The outcomes that an option of a magic cave can have. Each changes the player and fills the answer.

local bag = require "bag"
local bonuses = require "bonuses"
local buffs = require "buffs"
local daily = require "daily"
local enums = require "enums"
local layers = require "layers"
local lists = require "lists"
local loot = require "loot"
local miners = require "miners"
local new = require "new"
local prices = require "prices"
local random = require "random"
local skills = require "skills"
local wallet = require "wallet"
local yields = require "yields"

local rng = random.cave

local Visit = {}
Visit.__index = Visit

function Visit.new(player, resp)
  return setmetatable({ player = player, resp = resp }, Visit)
end

-- How much more a cave of this quality gives than a common one.
function Visit:richness()
  return config.countScaleOfMineByQualityDic[self.player.magic_cave_quality]
end

-- A gamble whose failures are counted in a field of the player, so that the third try always wins.
function Visit:lucky(chance, failures)
  local won = rng:chance(chance) or self.player[failures] >= 2
  self.player[failures] = won and 0 or self.player[failures] + 1
  return won
end

function Visit:nothing()
  self.resp.no_event = new.NoEvent {}
end

function Visit:lead_to(event)
  self.resp.next_event, self.resp.next_event_quality = event, self.player.magic_cave_quality
end

function Visit:exact_diamonds(amount)
  self.resp.diamond = wallet.add_diamonds(self.player, amount)
end

-- Measured in bosses of the deepest layer.
function Visit:diamonds(bosses)
  local boss = layers.boss_diamonds(self.player, bonuses.deepest_layer(self.player))
  self:exact_diamonds(math.floor(boss * bosses * self:richness()))
end

-- Measured in minutes of mining.
function Visit:gold(minutes)
  local gold = bonuses.ore_gold(self.player, 1):times(yields.gold_units(self.player) * minutes * self:richness())
  self.resp.gold = wallet.add_gold(self.player, gold):store_in(new.Gold {})
end

function Visit:diamond_bonus(percent)
  self.player.buy_diamond_multiple = self.player.buy_diamond_multiple + percent
  self.resp.diamond_multiple = percent
end

function Visit:mine_buff(rooms)
  self.resp.buff_mine_addition = buffs.add_mine_buff(self.player, rooms)
end

-- `quality` nil leaves each find to its usual odds.
local function receive(player, shelf, roll, count, quality)
  local records = loot.several(count, roll, player, rng, quality)
  return records, wallet.add_diamonds(player, bag.receive(player, shelf, records))
end

function Visit:miners(count, quality, roll)
  local records, income = receive(self.player, bag.miners, roll or loot.miner, count, quality)
  self.resp.miners = new.Miners { miners_data = records, income = income }
end

function Visit:chests(count, quality)
  local records, income = receive(self.player, bag.chests, loot.chest, count, quality)
  self.resp.chests = new.Chests { chests_data = records, income = income }
end

function Visit:stones(count, quality)
  local records, income = receive(self.player, bag.stones, loot.stone, count, quality)
  self.resp.stones = new.Stones { stones_data = records, income = income }
end

function Visit:item(item_type, quality, num)
  self.resp.items = new.Items { items_info = { bag.add_item(self.player, item_type, quality, num) } }
end

function Visit:collectibles(count, quality)
  local types = loot.item_types(self.player)
  self.resp.items = new.Items {
    items_info = lists.generate(count, function() return bag.add_item(self.player, rng:pick(types), quality, 1) end),
  }
end

local function one_core(player)
  bag.add_cores(player, 1)
  return new.Core { core_num = player.core_count, core_num_delta = 1 }
end

local function hired_reaper(player, quality)
  return new.HiredMinerData(miners.welcome(player, loot.reaper(player, rng, quality)))
end

function Visit:core()
  self.resp.core = one_core(self.player)
end

function Visit:reaper(quality)
  self.resp.death = hired_reaper(self.player, quality)
end

-- For the usual hiring fee. The client checks no balance here, so a short one is an outcome, not a refusal.
function Visit:reaper_for_fee(quality)
  local fee = prices.unless_waived(self.player, prices.unlock { quality = quality })
  if self.player.diamond < fee then return self:nothing() end
  self:reaper(quality)
  self.resp.death.diamond = wallet.spend_diamonds(self.player, fee)
end

function Visit:core_and_reaper(quality)
  local core = one_core(self.player)
  self.resp.core_and_death = new.CoreAndDeath { core = core, death = hired_reaper(self.player, quality) }
end

function Visit:clear_cooldowns()
  skills.clear_cooldowns(self.player)
  self.resp.clear_cd = new.ClearCD {}
end

-- With no daily draw to wait for, the skills are renewed instead.
function Visit:new_day()
  if not daily.is_waiting(self.player) then return self:clear_cooldowns() end
  daily.end_wait(self.player)
  self.resp.login_reward_refreshed = new.LoginRewardRefreshed {}
end

function Visit:descend(count)
  local player = self.player
  local passed, diamonds = layers.skip(player, bonuses.with_core(player, enums.Core.Portal, count))
  if passed == 0 then return self:nothing() end
  wallet.add_diamonds(player, diamonds)
  self.resp.transition = new.Transition { ok = true, layer = passed, diamond = diamonds, layer_sync = player.layer }
end

return Visit
