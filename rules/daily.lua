-- The daily draw from four slots, one of each quality. A draw is held while a video may still improve it.

local bag = require "bag"
local big = require "big"
local bonuses = require "bonuses"
local enums = require "enums"
local errors = require "errors"
local handlers = require "handlers"
local lists = require "lists"
local loot = require "loot"
local new = require "new"
local random = require "random"
local wallet = require "wallet"

local Daily, Quality = enums.Daily, enums.Quality

local SLOT_WEIGHTS = { 30, 35, 25, 10 }
local SLOT_DIAMONDS = 100
local FIRST_SLOTS = { Daily.Diamond, Daily.Chest, Daily.Death, Daily.Core }

local daily = {}

function daily.new_record()
  return new.LoginRewardData { reward_list = FIRST_SLOTS }
end

local function next_time(player)
  local last = player.login_reward.last_refresh_time
  return last == 0 and 0 or last + config.rewardInterval
end

function daily.is_waiting(player)
  return nowTimestamp < next_time(player)
end

function daily.end_wait(player)
  player.login_reward.last_refresh_time = 0
end

local function start_wait(player)
  local kinds = { Daily.Diamond, Daily.Chest, Daily.Death, bonuses.has_stones(player) and Daily.Stone or nil }
  local slots = lists.generate(#SLOT_WEIGHTS, function(quality)
    -- A core has no quality until it is opened, so it only takes the slot that cannot be improved.
    if quality == Quality.Legendary and random.common:chance(0.5) then return Daily.Core end
    return random.common:pick(kinds)
  end)
  local days = player.login_reward.days + 1
  player.login_reward = new.LoginRewardData { last_refresh_time = nowTimestamp, days = days, reward_list = slots }
  player.login_reward_result = nil
end

-- The kinds that are finds. `field` is the same in the held draw and in the answer.
local FINDS = {
  [Daily.Chest] = { field = "chest", shelf = bag.chests, roll = loot.chest, message = "LoginRewardChest" },
  [Daily.Death] = { field = "death", shelf = bag.miners, roll = loot.reaper, message = "LoginRewardDeath" },
  [Daily.Stone] = { field = "stone", shelf = bag.stones, roll = loot.stone, message = "LoginRewardStone" },
}

local function roll_goods(player, draw, quality)
  draw.quality_type = quality
  local find = FINDS[draw.type]
  if find then
    draw[find.field] = find.roll(player, random.common, quality)
  elseif draw.type == Daily.Core then
    draw.core_num = 1
  else
    -- The amount that the client's slot promises.
    local plain = SLOT_DIAMONDS * config.countScaleOfMineByQualityDic[quality]
    draw.diamond = math.min(math.floor(big.single(plain * bonuses.diamond_factor(player))), 0x7FFFFFFF)
  end
end

local function describe(player, draw)
  local info = new.LoginRewardInfo {
    quality = draw.quality_type, idx = draw.idx, is_first_time = draw.is_first_day, next_valid_time = next_time(player),
  }
  info.list:AddRange(draw.list)
  local find = FINDS[draw.type]
  if find then
    info[find.field] = new[find.message] { [find.field] = draw[find.field]:Clone(), income = draw.income }
  elseif draw.type == Daily.Core then
    info.core = new.LoginRewardCore { core_num = draw.core_num }
  else
    info.diamond = new.LoginRewardDiamond { diamond = draw.diamond }
  end
  return info
end

local function credit(player, draw)
  local find = FINDS[draw.type]
  if find then draw.income = bag.receive(player, find.shelf, { draw[find.field] }) end
  wallet.add_diamonds(player, draw.diamond + draw.income)
  bag.add_cores(player, draw.core_num)
  start_wait(player)
  return describe(player, draw)
end

-- The client asks no more about a draw that cannot be improved, so that one is credited now.
local function offer(player, draw)
  if draw.is_first_day or draw.quality_type == Quality.Legendary then return credit(player, draw) end
  player.login_reward_result = draw
  return describe(player, draw)
end

local function held_draw(player)
  return errors.check(player.login_reward_result, errors.NothingToClaim)
end

function daily.improve(player)
  local draw = held_draw(player)
  roll_goods(player, draw, draw.quality_type + 1)
  return offer(player, draw)
end

function handlers.LoginRewardList(player, _, resp)
  resp.next_valid_time = next_time(player)
  resp.daily_type_list:AddRange(player.login_reward.reward_list)
  if player.login_reward_result then resp.reward = describe(player, player.login_reward_result) end
end

function handlers.LoginReward(player, _, resp)
  errors.check(bonuses.deepest_layer(player) > config.loginRewardActiveLayer, errors.Locked)
  errors.check(not daily.is_waiting(player), errors.TooSoon)
  local draw = player.login_reward_result
  if not draw then
    local slots, is_first = player.login_reward.reward_list, player.login_reward.days == 0
    local slot = is_first and Quality.Epic or random.common:weighted(SLOT_WEIGHTS)
    draw = new.LoginRewardResult { type = slots[slot], idx = slot - 1, is_first_day = is_first }
    draw.list:AddRange(slots)
    roll_goods(player, draw, slot)
  end
  resp.reward = offer(player, draw)
end

function handlers.LoginRewardGet(player, _, resp)
  resp.reward = credit(player, held_draw(player))
end

return daily
