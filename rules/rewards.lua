-- The newcomer's sign-in days, and the rewards for sharing and rating.

local bag = require "bag"
local enums = require "enums"
local errors = require "errors"
local handlers = require "handlers"
local loot = require "loot"
local miners = require "miners"
local new = require "new"
local random = require "random"
local vip = require "vip"
local wallet = require "wallet"

local Item, SignReward = enums.Item, enums.SignReward

local function next_time(last)
  return last == 0 and 0 or last + config.rewardInterval
end

local function item_day(item_type)
  return function(player, day) return "item", bag.add_item(player, item_type, day.quality, day.num) end
end

-- Each pays a day and gives the member of the answer with its value.
local SIGN_IN = {
  [SignReward.Diamond] = function(player, day) return "diamond", wallet.add_diamonds(player, day.num) end,
  [SignReward.Core] = function(player, day) return "core", bag.add_cores(player, day.num) end,
  [SignReward.Vip] = function(player, day) return "vip", vip.add_days(player, day.num) end,
  [SignReward.Lamp] = item_day(Item.Lamp),
  [SignReward.CorePiece] = item_day(Item.CorePiece),
  [SignReward.Death] = function(player, day)
    return "death", new.MinerTeam(miners.welcome(player, loot.reaper(player, random.common, day.quality)))
  end,
}

function handlers.SignRewardInfo(player, _, resp)
  resp.next_valid_time, resp.next_reward_idx = next_time(player.sign_reward.last_action_time), player.sign_reward.days
end

function handlers.SignReward(player, _, resp)
  local record = player.sign_reward
  local day = errors.check(config.signRewards[record.days + 1], errors.NothingToClaim)
  errors.check(nowTimestamp >= next_time(record.last_action_time), errors.TooSoon)
  local member, value = SIGN_IN[day.typ](player, day)
  resp[member], resp.reward_idx, resp.next_valid_time = value, record.days, next_time(nowTimestamp)
  record.days, record.last_action_time = record.days + 1, nowTimestamp
end

function handlers.ShareRewardInfo(player, _, resp)
  resp.next_valid_time = next_time(player.last_share_time)
end

function handlers.ShareReward(player, _, resp)
  errors.check(nowTimestamp >= next_time(player.last_share_time), errors.TooSoon)
  player.last_share_time = nowTimestamp
  resp.diamond, resp.next_valid_time = wallet.add_diamonds(player, config.diamondRewardShare), next_time(nowTimestamp)
end

function handlers.RateReward(player, _, resp)
  errors.check(not player.is_rate_reward_gotten, errors.AlreadyGiven)
  player.is_rate_reward_gotten = true
  resp.diamond = wallet.add_diamonds(player, config.diamondRewardRate)
end
