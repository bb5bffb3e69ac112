-- Cutting stones into gems, and wearing, merging and selling those.

local bag = require "bag"
local bonuses = require "bonuses"
local enums = require "enums"
local errors = require "errors"
local guide = require "guide"
local handlers = require "handlers"
local lists = require "lists"
local loot = require "loot"
local new = require "new"
local prices = require "prices"
local random = require "random"
local teams = require "teams"
local wallet = require "wallet"

local gems = {}

-- A gem starts at the stone's quality and climbs a level with each success, until the first failure.
local function cut_level(player, stone)
  local percent, top = stone.value * config.cutProValue, config.gemMaxLevel
  if stone.quality < enums.Quality.God then
    percent, top = percent + bonuses.cut_chance(player), math.min(top, stone.quality + bonuses.cut_steps(player))
  end
  local level = stone.quality
  while level < top and random.common:chance(percent / 100) do level = level + 1 end
  return level
end

-- Gives the gain, not the new total.
function gems.add(player, gem_type, level, count)
  bag.change_gems(player, gem_type, level, count)
  guide.finish(player, "Gem")
  return new.GemData { type = gem_type, value = level, count = count }
end

function gems.cut(player, ids, resp, watched_video)
  local stones = bag.get_all(player, bag.stones, ids)
  local price = prices.unless_waived(player, lists.sum(stones, prices.cut), watched_video)
  resp.diamond_cost = wallet.spend_diamonds(player, price)
  for _, stone in ipairs(stones) do
    bag.remove(player, bag.stones, stone)
    local gem_type = loot.miner_type(player, random.common)
    resp.gems:Add(gems.add(player, gem_type, cut_level(player, stone), 1))
    resp.cut_stones:Add(stone.id)
  end
end

function handlers.CutStone(player, req, resp)
  gems.cut(player, req.stone_ids, resp)
end

local function check_held(player, gem_type, level, count)
  errors.check(count >= 1, errors.BadRequest)
  errors.check(bag.gem_count(player, gem_type, level) >= count, errors.NoGem)
end

local function wearer(player, id)
  local miner = teams.hired_miner(player, id)
  errors.check(miner.gem_level > 0, errors.NoGem)
  return miner
end

function handlers.EquipGem(player, req)
  local miner = teams.hired_miner(player, req.miner_id)
  errors.check(miner.gem_level == 0, errors.WrongMiner)
  check_held(player, miner.type, req.gem_value, 1)
  bag.change_gems(player, miner.type, req.gem_value, -1)
  miner.gem_level = req.gem_value
end

function handlers.UnEquipGem(player, req)
  local miner = wearer(player, req.miner_id)
  bag.change_gems(player, miner.type, miner.gem_level, 1)
  miner.gem_level = 0
end

-- Pays for the merges and takes their gems from the stack; gives the stack as it then stands.
local function merge(player, gem_type, level, merges, from_stack, resp)
  check_held(player, gem_type, level, from_stack)
  errors.check(level < config.gemMaxLevel, errors.AtLimit)
  resp.cost = wallet.spend_diamonds(player, prices.gem_merge(level) * merges)
  return bag.change_gems(player, gem_type, level, -from_stack)
end

function handlers.MergeGem(player, req, resp)
  local level, merges = req.gem_value, req.merged_num
  resp.gems:Add(merge(player, req.type, level, merges, merges * bonuses.gems_per_merge(player, level), resp))
  resp.gems:Add(bag.change_gems(player, req.type, level + 1, merges))
end

function handlers.MergeGemOnMiner(player, req, resp)
  local miner = wearer(player, req.miner_id)
  local level = miner.gem_level
  resp.gem = merge(player, miner.type, level, 1, bonuses.gems_per_merge(player, level) - 1, resp)
  miner.gem_level = level + 1
end

function handlers.SellGem(player, req, resp)
  check_held(player, req.type, req.gem_value, req.sell_count)
  resp.gem = bag.change_gems(player, req.type, req.gem_value, -req.sell_count)
  resp.price = wallet.add_diamonds(player, prices.gem_sale(req.gem_value) * req.sell_count)
end

return gems
