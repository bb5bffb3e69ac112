-- The three skills and their cooldowns.

local big = require "big"
local bonuses = require "bonuses"
local buffs = require "buffs"
local earnings = require "earnings"
local enums = require "enums"
local errors = require "errors"
local guide = require "guide"
local handlers = require "handlers"
local lists = require "lists"
local new = require "new"
local teams = require "teams"
local wallet = require "wallet"

local Core, Skill = enums.Core, enums.Skill

local REPORT_FIELDS = {
  "gold_value", "gold_power", "diamond", "sold_miner_cnt", "sold_chest_cnt", "sold_stone_cnt", "magic_cave_num",
  "is_cave_up_limit", "passed_layer", "passed_diamond", "jump_point", "is_jump_point_up_limit",
}

local effects = {}

effects[Skill.Dig] = function(player, blocks, resp)
  local gold = bonuses.ore_gold(player, 1):times(bonuses.core_factor(player, Core.Horn) * blocks)
  wallet.add_gold(player, gold)
  resp.dig_resp = new.SkillDigResp { value = gold.value, power = gold.power }
end

effects[Skill.Craze] = function(player, rooms, resp)
  buffs.add(player, enums.Buff.Craze, config.crazeBuffValue, bonuses.with_core(player, Core.Horn, rooms))
  resp.craze_resp = new.SkillCrazeResp {}
end

effects[Skill.FastTime] = function(player, minutes, resp)
  local report = earnings.credit(player, earnings.roll(player, bonuses.with_core(player, Core.Horn, minutes), 1))
  local gold = big.gold_of(player)
  local result = new.SkillFastTimeResp {
    miners = lists.copies(report.miners), chests = lists.copies(report.chests), stones = lists.copies(report.stones),
    diamond_all = player.diamond, gold_value_all = gold.value, gold_power_all = gold.power,
  }
  for _, field in ipairs(REPORT_FIELDS) do result[field] = report[field] end
  resp.fast_time_resp = result
end

local skills = {}

function skills.clear_cooldowns(player)
  for _, use in ipairs(player.skill_manager.skills) do
    use.last_use_time = use.last_use_time - config.skillConfigDic[use.skill_type].cd
  end
end

function handlers.UseSkill(player, req, resp)
  local kind = req.skill_type
  local skill = errors.check(config.skillConfigDic[kind], errors.BadRequest)
  errors.check(teams.leader(player).level_new >= skill.unlockLevel, errors.Locked)
  local uses = player.skill_manager.skills
  local use, at = lists.find(uses, function(entry) return entry.skill_type == kind end)
  local last = use and use.last_use_time or 0
  errors.check(nowTimestamp - last >= skill.cd, errors.TooSoon)

  -- Members store uses: each one moves the time of the last use on by one cooldown only.
  local stored = bonuses.is_vip(player) and config.vipSkillMaxTimes or 1
  local used_at = math.max(last, nowTimestamp - stored * skill.cd) + skill.cd
  if at then uses:RemoveAt(at) end
  uses:Add(new.SkillData { skill_type = kind, last_use_time = used_at })
  resp.timestamp = used_at * 1000
  effects[kind](player, skill.value, resp)
  guide.finish(player, "Skill")
end

return skills
