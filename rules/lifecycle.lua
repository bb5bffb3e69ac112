-- A new player, and the repair that every loaded player goes through at login.

local bag = require "bag"
local daily = require "daily"
local enums = require "enums"
local handlers = require "handlers"
local lists = require "lists"
local new = require "new"
local random = require "random"
local teams = require "teams"

-- A find or a cave waits for the moment that it unlocks, and the first rooms have something to hold.
local function new_pool()
  local resource = config.resource
  return new.ResourcePool {
    timestamp = nowTimestamp, gold_count = resource.goldMaxInPool, diamond_count = resource.diamondMaxInPool,
    piece_count = resource.pieceMaxInPool, miner_count = 0.5,
    chest_count = 0.9, stone_count = 0.9, cave_count = 0.9, diamond_cave_count = 0.9,
  }
end

local function add_missing_records(player)
  player.skill_manager = player.skill_manager or new.SkillManagerData {}
  player.buff_mgr = player.buff_mgr or new.BuffMgrData {}
  player.auto_sell_config = player.auto_sell_config or new.AutoSellConfigData {}
  player.sign_reward = player.sign_reward or new.SignRewardData {}
  player.current_room = player.current_room or new.SimpleRoom {}
  player.login_reward = player.login_reward or daily.new_record()
  player.resource_pool = player.resource_pool or new_pool()
  player.layer = math.max(player.layer, 1)
  if player.created_at == 0 then player.created_at = nowTimestamp end
  if player.offline_tie == 0 then player.offline_tie = nowTimestamp end
end

local function repair_shelf(player, shelf)
  local list = player[shelf.field]
  table.sort(list, function(a, b) return a.id < b.id end)
  player[shelf.next_id] = math.max(player[shelf.next_id], #list > 0 and list[#list].id + 1 or 1)
end

local function repair_miners(player)
  if not teams.leader(player) then
    bag.store(player, bag.miners, new.MinerData { type = enums.Miner.Me, name = "MinerName0", status = true })
  end
  for _, miner in ipairs(player.miners) do
    if miner.level_new < 1 then miner.level_new = math.max(miner.level, 1) end
  end
end

local function repair_teams(player)
  local repaired = lists.generate(teams.COUNT, function(slot)
    local team = lists.find(player.teams, function(stored) return stored.id == slot - 1 end) or new.TeamData {}
    local members = lists.filter(team.miner_ids, function(id)
      local miner = bag.find(player, bag.miners, id)
      return miner and miner.status and miner.type ~= enums.Miner.Me
    end)
    return new.TeamData { id = slot - 1, weapon = team.weapon, miner_ids = members }
  end)
  player.teams:Clear()
  player.teams:AddRange(repaired)
  teams.refresh_weapon(player)
end

local function repair(player, seed)
  add_missing_records(player)
  random.seed(player, seed)
  for _, shelf in ipairs(bag.shelves) do repair_shelf(player, shelf) end
  repair_miners(player)
  repair_teams(player)
  return player
end

function handlers.FixData(player)
  repair(player, nowTimestampMs)
  -- A fight does not outlast the session that it began in. A magic-cave event does: its entry is spent, and the
  -- client offers it again.
  player.battle_status:Clear()
end

local lifecycle = {}

function lifecycle.create(seed)
  return repair(new.Player { boss_team = teams.NONE }, seed)
end

return lifecycle
