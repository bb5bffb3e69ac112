-- Hiring miners and raising their levels, values and names.

local bag = require "bag"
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

local MAX_NAME_LENGTH = 18

local miners = {}

function miners.hire(player, ids, resp, watched_video)
  local found = bag.get_all(player, bag.miners, ids)
  errors.check(not lists.find(found, function(miner) return miner.status end), errors.WrongMiner)
  local hired = lists.filter(player.miners, function(miner) return miner.status and miner.type ~= enums.Miner.Me end)
  local places = config.minerHiredCountMax - #hired
  errors.check(places > 0, errors.AtLimit)
  found = table.move(found, 1, math.min(#found, places), 1, {})

  local price = lists.sum(found, prices.unlock)
  -- The guide hires the very first miner without asking.
  if not guide.is_done(player, "SaveMiner") then price = price - prices.unlock(found[1]) end
  resp.diamond_cost = wallet.spend_diamonds(player, prices.unless_waived(player, price, watched_video))
  for _, miner in ipairs(found) do
    miner.status = true
    resp.hired_miners:Add(new.HiredMiner { miner_id = miner.id, team_id = teams.enlist(player, miner) })
  end
  guide.finish(player, "SaveMiner")
end

function handlers.HireMiner(player, req, resp)
  miners.hire(player, req.ids, resp)
end

-- A gift that comes hired, past every limit. Gives the fields of the message that announces it.
function miners.welcome(player, miner)
  miner.status = true
  bag.store(player, bag.miners, miner)
  return { miner = miner, team_id = teams.enlist(player, miner) }
end

function handlers.MinerUpgrade(player, req, resp)
  local miner = bag.get(player, bag.miners, req.miner_id)
  local count = errors.check_range(req.upgrade_level, 1, config.maxUpgradeLevel)
  local level = miner.level_new + count
  errors.check(level <= config.minerMaxLevel, errors.AtLimit)

  if miner.type == enums.Miner.Me then
    wallet.spend_diamonds(player, prices.own_levels(miner.level_new, count))
    guide.finish(player, "UpgradeSelf")
  else
    teams.check_hired(miner)
    errors.check(level <= teams.leader(player).level_new, errors.AtLimit)
    wallet.spend_gold(player, prices.gold_for_levels(miner, count))
    guide.finish(player, "UpgradeMiner")
  end
  miner.level, miner.level_new = level, level
  resp.miner_data, resp.team_max_miner_cnt = miner:Clone(), teams.size_limit(player)
  wallet.report_balances(player, resp)
end

-- A reroll never lowers the value.
function handlers.RerollMinerValue(player, req, resp)
  local miner = teams.hired_miner(player, req.miner_id)
  errors.check(miner.value < loot.top_value(miner.quality), errors.AtLimit)
  resp.cost = wallet.spend_diamonds(player, prices.reroll(miner))
  miner.value = math.max(miner.value, loot.value(random.common, miner.quality))
  resp.miner_data = miner:Clone()
end

-- Id 0 names the player.
function handlers.RenameMiner(player, req, resp)
  local name = req.new_name
  local length = utf8.len(name)
  errors.check(length and length >= 1 and length <= MAX_NAME_LENGTH and not name:find("[\0-\31]"), errors.BadName)
  if req.miner_id == 0 then
    resp.diamond = wallet.spend_diamonds(player, prices.naming(player))
    player.name, player.rename_times = name, player.rename_times + 1
  else
    -- Without the mark, the client would take the name for a text key.
    bag.get(player, bag.miners, req.miner_id).name = "@" .. name
  end
end

function handlers.LockMiner(player, req)
  bag.get(player, bag.miners, req.miner_id).locked = req.lock
end

return miners
