-- What the mine yields in a minute. The resource pool and the time away both go by these rates.

local bag = require "bag"
local bonuses = require "bonuses"
local enums = require "enums"
local guide = require "guide"
local loot = require "loot"

local Core, Point = enums.Core, enums.Point
local resource = config.resource

-- Pieces come this much faster on the way back down to the record.
local RETRACING_SPEED = 3

local yields = {}

local function beyond(player, layer, rate)
  return bonuses.deepest_layer(player) > layer and rate or 0
end

local function blocks(player)
  local layer = math.min(bonuses.deepest_layer(player), resource.mineSpeedLayer2)
  if layer < resource.mineSpeedLayer1 then return resource.mineSpeedBase1 + resource.mineSpeedDelta1 * layer end
  local speed = resource.mineSpeedBase2 + resource.mineSpeedDelta2 * (layer - resource.mineSpeedLayer1)
  return math.min(speed, resource.mineSpeedMax)
end

function yields.gold_units(player)
  return blocks(player) * resource.goldSpeed
end

function yields.diamond_units(player)
  return blocks(player) * resource.diamondSpeed
end

function yields.pieces(player)
  local speed = resource.pieceSpeed * bonuses.core_factor(player, Core.Detector)
  return bonuses.is_retracing(player) and speed * RETRACING_SPEED or speed
end

function yields.caves(player)
  return beyond(player, config.caveActiveLayer, resource.caveSpeed)
end

function yields.diamond_caves(player)
  return beyond(player, config.diamondCaveUnlockLayer, resource.diamondCaveSpeed)
end

-- The three kinds of find, with the names of their fields in the pool, a room and a report.
yields.finds = {
  {
    shelf = bag.miners, roll = loot.miner, point = Point.Miner,
    counter = "miner_count", record = "miner_data", sold = "sold_miner_cnt",
    rate = function(player)
      local speed = resource.minerSpeed * bonuses.core_factor(player, Core.Contract)
      return guide.is_done(player, "SaveMiner") and speed or 0
    end,
  },
  {
    shelf = bag.chests, roll = loot.chest, point = Point.Chest,
    counter = "chest_count", record = "chest_data", sold = "sold_chest_cnt",
    rate = function(player) return beyond(player, 1, resource.chestSpeed * bonuses.core_factor(player, Core.Key)) end,
  },
  {
    shelf = bag.stones, roll = loot.stone, point = Point.Stone,
    counter = "stone_count", record = "stone_data", sold = "sold_stone_cnt",
    rate = function(player)
      return beyond(player, config.stoneAppearLayer, resource.stoneSpeed * bonuses.core_factor(player, Core.Hammer))
    end,
  },
}

return yields
