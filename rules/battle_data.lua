-- Everything that a replay of a boss fight needs to know, from the player and from the tuning.

local enums = require "enums"
local handlers = require "handlers"
local lists = require "lists"
local new = require "new"

local function core_rows()
  local cores = {}
  for core_type = enums.Core.Gold, enums.Core.TrinketAll - 1 do
    local properties = config.coreTypePropertiesDic[core_type]
    if properties then
      cores[#cores + 1] = new.CoreTypeProperties(properties)
      cores[#cores].type = core_type
    end
  end
  return cores
end

local function battle_config()
  local active_layers = config.minerActiveLayerWithTypeDic
  return new.BattleConfig {
    style_layer_offset = config.styleLayerOffset,
    magic_cave_max_num_layer = config.magicCaveMaxNumLayer,
    magic_cave_max_num_base = config.magicCaveMaxNumBase,
    gem_base_success_times = config.gemBaseSuccessTimes,
    gem_success_times_layer = config.gemSuccessTimesLayer,
    back_in_time_back_layer = config.backInTimeBackLayer,
    back_in_time_attack_each = config.backInTimeAttackEach,
    back_in_time_attach_per = config.backInTimeAttackPer,
    pickaex_effects_on_stone = lists.map(config.pickaexEffectsOnStone, new.ConfigPickaexEffectOnStone),
    miner_active_layer_with_type_dic = lists.generate(#active_layers, function(i)
      return new.ConfigMinerActiveLayerWithType { miner_type = i - 1, layer = active_layers[i] }
    end),
    upgrade_team_count_list = config.upgradeTeamCountList,
    core_type_properties_dic = core_rows(),
    item_layer_offset = config.itemLayerOffset,
    back_in_time_diamond_multiple = lists.map(config.backInTimeDiamondMultiple, new.ConfigBackInTimeDiamondMultiple),
    vip = lists.map(config.vip, function(tier)
      return new.ConfigVip {
        type = tier.typ, min_day = tier.minDay,
        cave_up_limit_increment = tier.caveUpLimitIncrement, cut_stone_prob_increment = tier.cutStoneProbIncrement,
      }
    end),
    gem_attack_base = config.gemAttackBase,
    gem_attack_base_table = config.gemAttackBaseTable,
    boss_hp_scale = config.bossHpScale,
    mine_hp_with_layer_strong = config.mineHPWithLayerStrong,
  }
end

function handlers.GetBattleData(player, _, resp)
  resp.battle_config = battle_config()
  resp.battle_data = new.BattleData {
    layer = player.layer,
    reached_max_layer = player.reached_max_layer,
    weapon = player.weapon,
    active_team = player.active_team,
    boss_team = player.boss_team,
    vip_expire_at = player.vip_expire_at,
    miners = lists.copies(player.miners),
    items = lists.copies(player.items),
    core_items = lists.copies(player.core_items),
    teams = lists.copies(player.teams),
    buff_mgr = player.buff_mgr:Clone(),
    buy_buff_item = player.buy_buff_item,
    buy_diamond_multiple = player.buy_diamond_multiple,
  }
end
