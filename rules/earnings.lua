-- What the crew earns without the player, for the time away and for the fast-time skill.
-- A report is an OfflineRewardResult: rolled first, credited later. Only the layer moves at once.

local bag = require "bag"
local big = require "big"
local bonuses = require "bonuses"
local enums = require "enums"
local layers = require "layers"
local lists = require "lists"
local loot = require "loot"
local new = require "new"
local random = require "random"
local wallet = require "wallet"
local yields = require "yields"

local earnings = {}

-- Sorts the finds into those kept, which get their ids now, and those sold. Gives the price of the latter.
local function add_finds(report, find, sort, records)
  return lists.sum(records, function(record)
    local price = sort(record)
    if price then report[find.sold] = report[find.sold] + 1 else report[find.shelf.field]:Add(record) end
    return price or 0
  end)
end

local function set_caves(player, report, found)
  report.magic_cave_num = math.min(found, bag.cave_space(player))
  report.is_cave_up_limit = report.is_cave_up_limit or report.magic_cave_num < found
end

-- The crew walks back down towards the record; what time is left turns into jump points.
local function travel(player, report, minutes)
  minutes = minutes * bonuses.core_factor(player, enums.Core.Shoe)
  local cost = config.backInTimeOfflinePassLayerCostMinute
  local wanted = math.min(math.floor(minutes / cost), player.reached_max_layer - player.layer)
  report.passed_layer, report.passed_diamond = layers.skip(player, wanted)
  if bonuses.deepest_layer(player) <= config.offlinePassLayerUnlockLayer then return end

  local points = random.common:round((minutes - report.passed_layer * cost) / 60 * config.offlineJumpPointSpeed)
  report.jump_point = math.min(points, config.jumpPointMax - player.offline_jump_point)
  report.is_jump_point_up_limit = report.jump_point < points
end

-- `share` is the part of the usual yield that the crew brings in.
function earnings.roll(player, minutes, share)
  local rng, worked = random.common, minutes * share
  local report = new.OfflineRewardResult { minute = minutes }
  bonuses.ore_gold(player, 1):times(yields.gold_units(player) * worked):store_in(report)
  local diamonds = bonuses.ore_diamonds(player, yields.diamond_units(player) * worked)
  for _, find in ipairs(yields.finds) do
    local records = loot.several(rng:round(find.rate(player) * worked), find.roll, player, rng)
    diamonds = diamonds + add_finds(report, find, bag.sorter(player, find.shelf), records)
  end
  report.diamond = diamonds
  set_caves(player, report, rng:round(yields.caves(player) * worked))
  travel(player, report, minutes)
  return report
end

-- Multiplies the goods of a report; the way travelled stays.
function earnings.multiply(player, report, factor)
  big.gold_of(report):times(factor):store_in(report)
  local diamonds = report.diamond * factor
  for _, find in ipairs(yields.finds) do
    local originals = lists.copies(report[find.shelf.field])
    local sort = bag.sorter(player, find.shelf, #originals)
    report[find.sold] = report[find.sold] * factor
    for _ = 2, factor do diamonds = diamonds + add_finds(report, find, sort, lists.copies(originals)) end
  end
  report.diamond = diamonds
  set_caves(player, report, report.magic_cave_num * factor)
end

function earnings.credit(player, report)
  wallet.add_gold(player, big.gold_of(report))
  wallet.add_diamonds(player, report.diamond + report.passed_diamond)
  for _, shelf in ipairs(bag.shelves) do
    for _, record in ipairs(report[shelf.field]) do bag.store(player, shelf, record) end
  end
  -- Both may have grown since the report was rolled.
  set_caves(player, report, report.magic_cave_num)
  report.jump_point = math.min(report.jump_point, config.jumpPointMax - player.offline_jump_point)
  bag.add_caves(player, report.magic_cave_num)
  player.offline_jump_point = player.offline_jump_point + report.jump_point
  return report
end

return earnings
