-- Rolls new miners, chests and stones. They have no id until the bag takes them.

local bonuses = require "bonuses"
local enums = require "enums"
local lists = require "lists"
local new = require "new"

local Core, Miner = enums.Core, enums.Miner

-- The text keys MinerName1 and up.
local NAME_COUNT = 40
-- By kind, from Gold on: reapers mostly come from magic caves.
local MINER_WEIGHTS = { 4, 4, 4, 1, 4 }
local CHEST_SLOTS = 4

local loot = {}

function loot.top_value(quality)
  return config.minerValueByQualityDic[quality].b
end

function loot.value(rng, quality)
  return rng:between(config.minerValueByQualityDic[quality].a + 1, loot.top_value(quality))
end

-- One quality up, as far as finds go.
function loot.finer(quality)
  return math.min(quality + 1, enums.Quality.Legendary)
end

function loot.miner_type(player, rng)
  local layer = bonuses.deepest_layer(player)
  return rng:weighted(lists.generate(#MINER_WEIGHTS, function(miner_type)
    return layer >= config.minerActiveLayerWithTypeDic[miner_type + 1] and MINER_WEIGHTS[miner_type] or 0
  end))
end

function loot.miner(player, rng, quality, miner_type)
  quality = quality or rng:quality(config.minerQualityWeight, bonuses.core_factor(player, Core.Diary))
  miner_type = miner_type or loot.miner_type(player, rng)
  local name = "MinerName" .. rng:between(1, NAME_COUNT)
  local value = loot.value(rng, quality)
  return new.MinerData { type = miner_type, quality = quality, value = value, name = name, level = 1, level_new = 1 }
end

function loot.reaper(player, rng, quality)
  return loot.miner(player, rng, quality, Miner.Death)
end

-- The collectibles that the deepest layer has unlocked.
function loot.item_types(player)
  local last = math.min(enums.Item.All - 1, bonuses.deepest_layer(player) // config.itemLayerOffset * 2 + 5)
  return lists.generate(last - enums.Item.Dice + 1, function(i) return enums.Item.Dice + i - 1 end)
end

function loot.chest(player, rng, quality)
  quality = quality or rng:quality(config.chestQualityWeight, bonuses.core_factor(player, Core.TreasureMap))
  local candidates = loot.item_types(player)
  local pool = lists.generate(CHEST_SLOTS, function() return table.remove(candidates, rng:between(1, #candidates)) end)
  return new.ChestData { quality = quality, layer = bonuses.deepest_layer(player), item_type_pool = pool }
end

function loot.stone(player, rng, quality)
  quality = quality or rng:quality(config.chestQualityWeight, bonuses.core_factor(player, Core.Pendant))
  local value = quality == enums.Quality.God and config.stoneGodValue or loot.value(rng, quality)
  return new.StoneData { quality = quality, value = value }
end

function loot.several(count, roll, player, rng, quality)
  return lists.generate(count, function() return roll(player, rng, quality) end)
end

return loot
