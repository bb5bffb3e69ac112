-- What depth, VIP status, cores, items and buffs add. Where the client shows a figure, this is its arithmetic.

local big = require "big"
local enums = require "enums"
local lists = require "lists"

local Core, ItemBuff = enums.Core, enums.ItemBuff
local single = big.single

local bonuses = {}

function bonuses.deepest_layer(player)
  return math.max(player.layer, player.reached_max_layer)
end

-- Whether the player is on the way back down to the record after going back in time.
function bonuses.is_retracing(player)
  return player.layer < player.reached_max_layer
end

function bonuses.has_stones(player)
  return bonuses.deepest_layer(player) > config.stoneAppearLayer
end

function bonuses.is_vip(player)
  return player.vip_day ~= 0 or player.vip_expire_at >= nowTimestamp
end

-- Every member counts as the top tier.
local function vip_benefit(player, name)
  if not bonuses.is_vip(player) then return 0 end
  return lists.find(config.vip, function(tier) return tier.typ == enums.Vip.Gold end)[name]
end

function bonuses.owned_core(player, core_type)
  return (lists.find(player.core_items, function(core) return core.core_type == core_type end))
end

-- A property of a core type, and the scale that the quality of the player's core gives it.
local function core_property(player, core_type, name)
  local core = bonuses.owned_core(player, core_type)
  return config.coreTypePropertiesDic[core_type][name], config.countScaleOfCoreByQualityDic[core and core.quality or 0]
end

local FACTOR_PROPERTY = {
  [Core.Gold] = "goldEquip",
  [Core.Diary] = "luckOfMiner",
  [Core.Contract] = "minerProdSpeed",
  [Core.TreasureMap] = "luckOfChest",
  [Core.Key] = "chestProdSpeed",
  [Core.Hourglass] = "offlineMaxMinuteMul",
  [Core.Stone] = "luckOfMagicCave",
  [Core.Horn] = "skillAdd",
  [Core.Pendant] = "luckOfStone",
  [Core.Portal] = "trasitionLayer",
  [Core.Detector] = "pieceSpeed",
  [Core.Hammer] = "stoneProdSpeed",
  [Core.Shoe] = "jumpLayerSpeed",
}

-- The multiplier of a core, 1 without it.
function bonuses.core_factor(player, core_type)
  local percent, scale = core_property(player, core_type, FACTOR_PROPERTY[core_type])
  return single(single(single(percent / 100) * scale) + 1)
end

-- The whole part of an amount raised by a core.
function bonuses.with_core(player, core_type, amount)
  return math.floor(single(bonuses.core_factor(player, core_type) * amount))
end

-- How many of the ascending thresholds lie above the record.
local function steps_passed(player, thresholds)
  return #lists.filter(thresholds, function(layer) return layer < player.reached_max_layer end)
end

local function rows_passed(player, rows)
  return steps_passed(player, lists.map(rows, function(row) return row.layer end))
end

function bonuses.pickaxe_quality(player)
  return math.max(enums.Quality.Common, rows_passed(player, config.pickaexEffectsOnStone))
end

function bonuses.cave_limit(player)
  return config.magicCaveMaxNumBase
    + math.max(0, steps_passed(player, config.magicCaveMaxNumLayer) - 1)
    + vip_benefit(player, "caveUpLimitIncrement")
end

-- The levels that a cut can climb.
function bonuses.cut_steps(player)
  return config.gemBaseSuccessTimes + math.max(0, steps_passed(player, config.gemSuccessTimesLayer) - 1)
end

-- Percentage points added to the chance of a cut.
function bonuses.cut_chance(player)
  local tenths, scale = core_property(player, Core.Bit, "cutProb")
  return config.cutProBase * 100
    + tenths / 10 * scale
    + config.pickaexEffectsOnStone[bonuses.pickaxe_quality(player)].prob
    + vip_benefit(player, "cutStoneProbIncrement")
end

function bonuses.gems_per_merge(player, level)
  local levels, scale = core_property(player, Core.Box, "gemCostEffectLevel")
  return config.gemMergeCount - (level <= levels * scale and 1 or 0)
end

local function percent_factor(percent)
  return single(1 + single(single(percent) / 100))
end

function bonuses.diamond_factor(player)
  local row = config.backInTimeDiamondMultiple[rows_passed(player, config.backInTimeDiamondMultiple)]
  return percent_factor(player.buy_diamond_multiple + (row and row.multiple or 0))
end

-- The gold in so many units of ore at the deepest layer, without the mine buff.
function bonuses.ore_gold(player, units)
  local percents = { [ItemBuff.Value] = player.buy_buff_item, [ItemBuff.GoldOutput] = 0, [ItemBuff.AttackAll] = 0 }
  for _, stack in ipairs(player.items) do
    local item = config.itemsConfigDic[stack.item_type]
    percents[item.buffType] = percents[item.buffType] + item.valueDic[stack.quality] * stack.num
  end
  local output, items = percent_factor(percents[ItemBuff.GoldOutput]), percent_factor(percents[ItemBuff.Value])
  local core = bonuses.core_factor(player, Core.Gold)

  local layer = bonuses.deepest_layer(player)
  local gold = big.of(layer) * big.of(math.max(layer - 1, 1))
  if output < 10000 and items < 10000 then
    gold = gold:times_single(single(single(single(output * units) * items) * core))
  else
    gold = gold:times_single(units):times_single(output):times_single(items):times_single(core)
  end
  return gold.value > 0 and gold or big.of(1)
end

-- The same for diamonds.
function bonuses.ore_diamonds(player, units)
  return math.floor((bonuses.deepest_layer(player) / 500 + 1) * units * bonuses.diamond_factor(player))
end

return bonuses
