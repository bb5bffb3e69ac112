-- Selling by hand, and the rules for selling finds at once.

local bag = require "bag"
local big = require "big"
local enums = require "enums"
local errors = require "errors"
local guide = require "guide"
local handlers = require "handlers"
local lists = require "lists"
local prices = require "prices"
local teams = require "teams"
local wallet = require "wallet"

local Miner, Quality = enums.Miner, enums.Quality

local function shelf_of(kind)
  return errors.check(lists.find(bag.shelves, function(shelf) return shelf.kind == kind end), errors.BadRequest)
end

-- Gives the diamonds and the gold of the sale; a miner also refunds the gold of its next level.
local function sell(player, shelf, ids, sold)
  local records, gold = bag.get_all(player, shelf, ids), big.zero
  if shelf == bag.miners then
    errors.check(not lists.find(records, function(miner) return miner.type == Miner.Me end), errors.WrongMiner)
    for _, miner in ipairs(records) do
      gold = gold + prices.gold_for_levels(miner, 1)
      if not miner.status then guide.finish(player, "AutoSell") end
      teams.dismiss(player, miner)
    end
  else
    for _, record in ipairs(records) do bag.remove(player, shelf, record) end
    guide.finish(player, "AutoSell")
  end
  sold:AddRange(ids)
  return wallet.add_diamonds(player, lists.sum(records, shelf.sale_price)), wallet.add_gold(player, gold)
end

function handlers.SellObject(player, req, resp)
  local diamonds, gold = sell(player, shelf_of(req.type), req.object_ids, resp.sold_objects)
  gold:store_in(resp).diamond = diamonds
end

function handlers.SellMiner(player, req, resp)
  resp.diamond = sell(player, bag.miners, req.miner_ids, resp.sold_miners)
end

function handlers.SellChest(player, req, resp)
  resp.diamond = sell(player, bag.chests, req.chest_ids, resp.sold_chests)
end

local function key_of(rule)
  local miner_type = rule.second_level_type
  local quality = errors.check_range(rule.quality, Quality.Common, Quality.Legendary)
  if shelf_of(rule.first_level_type) == bag.miners then
    errors.check_range(miner_type, Miner.Gold, Miner.Bomb)
    errors.check(miner_type ~= Miner.Death or quality ~= Quality.Legendary, errors.WrongMiner)
  else
    errors.check(miner_type == 0, errors.BadRequest)
  end
  return bag.auto_sell_key(rule.first_level_type, miner_type, quality)
end

function handlers.ConfigAutoSell(player, req)
  local switches = player.auto_sell_config.config
  for i, key in ipairs(lists.map(req.configs, key_of)) do
    switches:Remove(key)
    if req.configs[i].is_auto_sell then switches:Add(key) end
  end
end
