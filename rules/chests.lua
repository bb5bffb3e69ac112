-- A chest holds one of the items in its pool, at the chest's quality.

local bag = require "bag"
local handlers = require "handlers"
local lists = require "lists"
local prices = require "prices"
local random = require "random"
local wallet = require "wallet"

local chests = {}

function chests.open(player, ids, resp, watched_video)
  local opened = bag.get_all(player, bag.chests, ids)
  local price = prices.unless_waived(player, lists.sum(opened, prices.unlock), watched_video)
  resp.diamond_cost = wallet.spend_diamonds(player, price)
  for _, chest in ipairs(opened) do
    bag.remove(player, bag.chests, chest)
    resp.items:Add(bag.add_item(player, random.common:pick(chest.item_type_pool), chest.quality, 1))
    resp.opened_chests:Add(chest.id)
  end
end

function handlers.OpenChest(player, req, resp)
  chests.open(player, req.chest_ids, resp)
end

return chests
