-- What a watched video may claim, in the form of the products. The client's word is the only proof
-- of the video, so each reward depends on something that the rules offered.

local chests = require "chests"
local daily = require "daily"
local enums = require "enums"
local errors = require "errors"
local gems = require "gems"
local layers = require "layers"
local loot = require "loot"
local miners = require "miners"
local new = require "new"
local offline = require "offline"
local products = require "products"
local random = require "random"
local stars = require "stars"

local Product = enums.Product

local function id_in(value)
  return errors.check_range(value, 1, 0x7FFFFFFF)
end

-- An ordinary operation on the one object that the attachment names, without its price.
local function free(operation, key, member, message)
  return function(player, attachment)
    local result = new[message] {}
    operation(player, { id_in(attachment[key]) }, result, true)
    return member, result
  end
end

local videos = {
  [Product.Miner] = free(miners.hire, "miner_id", "hire_miner_resp", "HireMinerResp"),
  [Product.Chest] = free(chests.open, "chest_id", "open_chest_resp", "OpenChestResp"),
  [Product.Stone] = free(gems.cut, "stone_id", "cut_stone_resp", "CutStoneResp"),
  [Product.Offline] = function(player) return "offline_reward_result", offline.double(player) end,
  [Product.LoginReward] = function(player) return "login_reward", daily.improve(player) end,
}

videos[Product.Star] = function(player, attachment)
  errors.check(type(attachment.stuff_ids) == "table", errors.BadRequest)
  for _, id in ipairs(attachment.stuff_ids) do id_in(id) end
  local result = new.UpgradeMinerStarResp {}
  stars.raise(player, id_in(attachment.miner_id), attachment.stuff_ids, result, true)
  return "upgrade_miner_star_resp", result
end

videos[Product.Reborn] = function(player)
  local result = new.BossReliveResp {}
  layers.revive(player, result, true)
  return "boss_relive_resp", result
end

videos[Product.Diamond] = function(player)
  errors.check(nowTimestamp >= player.last_watch_ads_time + config.adsShowCD, errors.TooSoon)
  player.last_watch_ads_time = nowTimestamp
  return products[Product.GMSendDiamond](player, { num = config.payConfigByProductTypeMap[Product.Diamond].value1 })
end

videos[Product.DiamondCave] = function(player)
  errors.check(player.diamond_cave_count > 0, errors.NothingToClaim)
  player.diamond_cave_count, player.can_request_diamond_cave_map = 0, true
  return "diamond_cave", new.DiamondCaveResult {}
end

videos[Product.AdsBuyDeath] = function(player)
  errors.check(player.can_ads_buy_death_times > 0, errors.NothingToClaim)
  player.can_ads_buy_death_times = player.can_ads_buy_death_times - 1
  -- The cave has closed by now, but its quality is still on record.
  local reaper = loot.reaper(player, random.cave, loot.finer(player.magic_cave_quality))
  return "ads_buy_death_result", new.AdsBuyDeathResult { deathes = { new.MinerTeam(miners.welcome(player, reaper)) } }
end

return videos
