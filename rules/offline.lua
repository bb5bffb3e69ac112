-- The report on the time away. It waits in the player until it has been seen.

local bonuses = require "bonuses"
local earnings = require "earnings"
local enums = require "enums"
local errors = require "errors"
local guide = require "guide"
local handlers = require "handlers"

local offline = {}

local function credit_pending(player)
  local report = player.offline_reward_result
  player.offline_reward_result = nil
  return report and earnings.credit(player, report)
end

function handlers.CheckOfflineReward(player, _, resp)
  local away = nowTimestamp - player.offline_tie
  -- Before the first boss, a report would cut into the guide.
  if away >= config.offlineRewardMinSeconds and guide.is_done(player, "Deeper") then
    resp.added = credit_pending(player)
    local minutes = math.min(away // 60, bonuses.with_core(player, enums.Core.Hourglass, config.offlineRewardMaxMinute))
    player.offline_reward_result = earnings.roll(player, minutes, config.offlineRewardScale)
    player.offline_tie = nowTimestamp
  end
  if player.offline_reward_result then resp.res = player.offline_reward_result:Clone() end
  resp.layer = player.layer
end

function handlers.ViewOfflineReward(player, _, resp)
  errors.check(player.offline_reward_result, errors.NothingToClaim)
  resp.res = credit_pending(player)
  guide.finish(player, "Offline")
end

function offline.double(player)
  local report = errors.check(player.offline_reward_result, errors.NothingToClaim)
  errors.check(not report.is_doubled, errors.AlreadyGiven)
  earnings.multiply(player, report, config.offlineRewardMultiple)
  report.is_doubled = true
  return report:Clone()
end

return offline
