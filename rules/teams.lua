-- The three teams and the weapon that the player's own miner wields with each. That miner is in no team's list.

local bag = require "bag"
local bonuses = require "bonuses"
local enums = require "enums"
local errors = require "errors"
local handlers = require "handlers"
local lists = require "lists"
local loot = require "loot"

local teams = { COUNT = 3, NONE = -1 }

function teams.leader(player)
  return (lists.find(player.miners, function(miner) return miner.type == enums.Miner.Me end))
end

function teams.size_limit(player)
  local level = teams.leader(player).level_new
  return 1 + #lists.filter(config.upgradeTeamCountList, function(step) return step <= level end)
end

function teams.check_hired(miner)
  errors.check(miner.status and miner.type ~= enums.Miner.Me, errors.WrongMiner)
  return miner
end

function teams.hired_miner(player, id)
  return teams.check_hired(bag.get(player, bag.miners, id))
end

local function team_of(player, id)
  return player.teams[errors.check_range(id, 0, teams.COUNT - 1) + 1]
end

-- Puts a new hire into the active team if there is room; gives the team's id or NONE.
function teams.enlist(player, miner)
  local members = team_of(player, player.active_team).miner_ids
  if #members >= teams.size_limit(player) then return teams.NONE end
  members:Add(miner.id)
  return player.active_team
end

-- Lets a miner go: out of the bag and every team, its gem back to the player.
function teams.dismiss(player, miner)
  for _, team in ipairs(player.teams) do team.miner_ids:Remove(miner.id) end
  if miner.gem_level > 0 then bag.change_gems(player, miner.type, miner.gem_level, 1) end
  bag.remove(player, bag.miners, miner)
end

-- The own miner is as good as the active team's weapon, or as the bare pickaxe.
function teams.refresh_weapon(player)
  player.weapon = team_of(player, player.active_team).weapon
  local core, leader = bonuses.owned_core(player, player.weapon), teams.leader(player)
  leader.quality = core and core.quality or bonuses.pickaxe_quality(player)
  leader.value = loot.top_value(leader.quality)
end

function handlers.AddMinerToTeam(player, req)
  local miner, members = teams.hired_miner(player, req.miner_id), team_of(player, req.team_id).miner_ids
  errors.check(not members:Contains(miner.id), errors.WrongMiner)
  errors.check(#members < teams.size_limit(player), errors.AtLimit)
  members:Add(miner.id)
end

function handlers.RemoveMinerFromTeam(player, req)
  local members = team_of(player, req.team_id).miner_ids
  errors.check(members:Contains(req.miner_id), errors.WrongMiner)
  members:Remove(req.miner_id)
end

function handlers.SwitchTeam(player, req, resp)
  player.active_team = team_of(player, req.team_id).id
  teams.refresh_weapon(player)
  resp.active_team_id = player.active_team
end

function handlers.SetBossTeam(player, req, resp)
  player.boss_team = errors.check_range(req.team_id, teams.NONE, teams.COUNT - 1)
  resp.boss_team_id = player.boss_team
end

function handlers.EquipWeapon(player, req)
  local weapon = errors.check_range(req.core_type, enums.Core.None, enums.Core.WeaponAll - 1)
  errors.check(weapon == enums.Core.None or bonuses.owned_core(player, weapon), errors.NotOwned)
  team_of(player, player.active_team).weapon = weapon
  teams.refresh_weapon(player)
end

return teams
