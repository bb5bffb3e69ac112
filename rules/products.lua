-- The goods of orders and mails, by product. Each entry takes the player and the attachment, and gives
-- the member of the answer with its value.

local bag = require "bag"
local enums = require "enums"
local errors = require "errors"
local gems = require "gems"
local lists = require "lists"
local loot = require "loot"
local miners = require "miners"
local new = require "new"
local random = require "random"
local vip = require "vip"
local wallet = require "wallet"

local Miner, Pay, Product, Quality = enums.Miner, enums.Pay, enums.Product, enums.Quality
local rows = config.payConfigByProductTypeMap

local MAX_OBJECTS, MAX_COUNT, MAX_DIAMONDS = 1000, 100000, 1000000000

local function diamonds(player, amount, percent)
  wallet.add_diamonds(player, amount)
  player.buy_diamond_multiple = player.buy_diamond_multiple + percent
  return new.BuyDiamondResult {
    diamond = player.diamond, diamond_delta = amount,
    buy_diamond_multiple = player.buy_diamond_multiple, buy_diamond_multiple_delta = percent,
  }
end

local function cores(player, count, percent)
  bag.add_cores(player, count)
  player.buy_buff_item = player.buy_buff_item + percent
  return new.BuyCoreResult {
    core_count = player.core_count, core_count_delta = count,
    buy_buff_item = player.buy_buff_item, buy_buff_item_delta = percent,
  }
end

local function crew(player, count, miner_type)
  return new.BuyDeathResult {
    deathes = lists.generate(count, function()
      return new.MinerTeam(miners.welcome(player, loot.miner(player, random.common, Quality.Legendary, miner_type)))
    end),
  }
end

-- The client closes an open magic cave when Death miners arrive, as they do from the dead miner's offer; so the
-- event ends here too, and is not offered again at the next login.
local function deaths(player, count)
  player.magic_cave_event_type = enums.Event.None
  return "buy_death_result", crew(player, count, Miner.Death)
end

local function stored(player, shelf, roll, count, quality)
  return lists.generate(count, function() return bag.store(player, shelf, roll(player, random.common, quality)) end)
end

local function stones(player, count, quality)
  return new.BuyResultGMSendStone { stones = stored(player, bag.stones, loot.stone, count, quality) }
end

local function count_of(attachment, most)
  return errors.check_range(attachment.num or 1, 1, most)
end

local function miner_type_of(attachment)
  return errors.check_range(attachment.type, Miner.Gold, Miner.Bomb)
end

local products = {}

-- The shop's packs, by group. A mail may hold several of one.
local PACKS = {
  [Pay.Diamond] = function(player, amount, percent) return "buy_diamond_result", diamonds(player, amount, percent) end,
  [Pay.Core] = function(player, count, percent) return "buy_core_result", cores(player, count, percent) end,
  [Pay.Death] = deaths,
  [Pay.Stone] = function(player, count) return "gm_send_stones_result", stones(player, count, Quality.God) end,
}

for _, row in ipairs(config.payConfigs) do
  if row.canDouble then
    products[row.productType] = function(player, attachment)
      local packs = count_of(attachment, 10)
      local first_time_bonus = player.double_iap_list:Contains(row.productType) and 0 or 1
      return PACKS[row.payType](player, row.value1 * (packs + first_time_bonus), row.value2 * packs)
    end
  end
end

products[Product.Gift] = function(player)
  local bag_row, core_row = rows[Product.DiamondBag], rows[Product.CoreOne]
  player.can_auto_battle = true
  local diamond_part = diamonds(player, bag_row.value1, bag_row.value2)
  local core_part = cores(player, core_row.value1, core_row.value2)
  return "buy_git_bag_result", new.BuyGiftBagResult { diamond_result = diamond_part, core_result = core_part }
end

for _, timed in ipairs { Product.Vip1, Product.Vip2 } do
  products[timed] = function(player) return "buy_vip_result", vip.add_days(player, rows[timed].value1) end
end

products[Product.Vip3] = function(player)
  return "buy_vip_result", vip.make_permanent(player, rows[Product.Vip3].value1)
end

products[Product.GMSendVip] = function(player, attachment)
  return "buy_vip_result", vip.add_days(player, count_of(attachment, MAX_COUNT))
end

products[Product.GMSendDiamond] = function(player, attachment)
  return "buy_diamond_result", diamonds(player, count_of(attachment, MAX_DIAMONDS), 0)
end

products[Product.GMSendDiamondMultiple] = function(player, attachment)
  local result = diamonds(player, 0, count_of(attachment, MAX_COUNT))
  return "diamond_multiple", new.BuyDiamondMultipleResult {
    buy_diamond_multiple = result.buy_diamond_multiple, buy_diamond_multiple_delta = result.buy_diamond_multiple_delta,
  }
end

products[Product.CoreByNum] = function(player, attachment)
  return "buy_core_result", cores(player, count_of(attachment, MAX_COUNT), 0)
end

products[Product.BuffItem] = function(player, attachment)
  local result = cores(player, 0, count_of(attachment, MAX_COUNT))
  return "buy_buff_item_result", new.BuyBuffItemResult {
    buy_buff_item = result.buy_buff_item, buy_buff_item_delta = result.buy_buff_item_delta,
  }
end

products[Product.GMSendDeath] = function(player, attachment)
  return deaths(player, count_of(attachment, MAX_OBJECTS))
end

products[Product.GMSendMiner] = function(player, attachment)
  return "buy_miner_result", crew(player, count_of(attachment, MAX_OBJECTS), miner_type_of(attachment))
end

products[Product.GMSendStone] = function(player, attachment)
  return "gm_send_stones_result", stones(player, count_of(attachment, MAX_OBJECTS), Quality.Legendary)
end

products[Product.GMSendStoneGod] = function(player, attachment)
  return "gm_send_stones_result", stones(player, count_of(attachment, MAX_OBJECTS), Quality.God)
end

products[Product.GMSendChest] = function(player, attachment)
  local chests = stored(player, bag.chests, loot.chest, count_of(attachment, MAX_OBJECTS), Quality.Legendary)
  return "buy_chest_result", new.BuyChestResult { chests = chests }
end

products[Product.GMSendCave] = function(player, attachment)
  bag.add_caves(player, count_of(attachment, MAX_OBJECTS))
  return "buy_cave_result", new.BuyCaveResult { cave = player.magic_cave_num }
end

products[Product.GMSendGem] = function(player, attachment)
  local level = errors.check_range(attachment.level, 1, config.gemMaxLevel)
  return "buy_gem_result", gems.add(player, miner_type_of(attachment), level, count_of(attachment, MAX_COUNT))
end

return products
