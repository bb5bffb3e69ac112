-- What the player owns. Miners, chests and stones are kept in the order of their ids, for a binary search.

local bonuses = require "bonuses"
local enums = require "enums"
local errors = require "errors"
local guide = require "guide"
local lists = require "lists"
local new = require "new"
local prices = require "prices"

local bag = {
  miners = { kind = enums.Kind.Miner, field = "miners", next_id = "next_miner_id", sale_price = prices.miner_sale },
  chests = { kind = enums.Kind.Chest, field = "chests", next_id = "next_chest_id", sale_price = prices.chest_sale },
  stones = { kind = enums.Kind.Stone, field = "stones", next_id = "next_stone_id", sale_price = prices.stone_sale },
}
bag.shelves = { bag.miners, bag.chests, bag.stones }

-- The position of the first record whose id is not below this one.
local function position(list, id)
  local low, high = 1, #list + 1
  while low < high do
    local middle = (low + high) // 2
    if list[middle].id < id then low = middle + 1 else high = middle end
  end
  return low
end

function bag.find(player, shelf, id)
  local list = player[shelf.field]
  local at = position(list, id)
  return at <= #list and list[at].id == id and list[at] or nil
end

function bag.get(player, shelf, id)
  return errors.check(bag.find(player, shelf, id), errors.NotOwned)
end

-- The records that a request names: at least one, each owned, none twice.
function bag.get_all(player, shelf, ids)
  errors.check(#ids > 0, errors.BadRequest)
  local seen = {}
  return lists.map(ids, function(id)
    errors.check(not seen[id], errors.BadRequest)
    seen[id] = true
    return bag.get(player, shelf, id)
  end)
end

function bag.assign_id(player, shelf, record)
  record.id = player[shelf.next_id]
  player[shelf.next_id] = record.id + 1
  return record
end

-- Stores a copy of the record, whatever the limits, after giving it an id if it has none.
function bag.store(player, shelf, record)
  if record.id == 0 then bag.assign_id(player, shelf, record) end
  local list = player[shelf.field]
  list:Insert(position(list, record.id), record:Clone())
  return record
end

function bag.remove(player, shelf, record)
  local list = player[shelf.field]
  list:RemoveAt(position(list, record.id))
end

function bag.auto_sell_key(kind, miner_type, quality)
  return string.format("%d.%d.%d", kind, miner_type, quality)
end

-- Gives a function that decides about finds one after another. One that stays gets its id and the
-- answer is nil; for one that an auto-sell rule or a full shelf turns away the answer is its price.
-- `promised` counts finds that have a place already but are not stored yet.
function bag.sorter(player, shelf, promised)
  local is_miner = shelf == bag.miners
  local waiting = is_miner and lists.filter(player.miners, function(miner) return not miner.status end)
  local space = config.chestOrMinerCountMax - #(waiting or player[shelf.field]) - (promised or 0)
  return function(record)
    local key = bag.auto_sell_key(shelf.kind, is_miner and record.type or 0, record.quality)
    local precious = is_miner and record.type == enums.Miner.Death and record.quality >= enums.Quality.Legendary
    if not precious and (space <= 0 or player.auto_sell_config.config:Contains(key)) then
      return shelf.sale_price(record)
    end
    space = space - 1
    bag.assign_id(player, shelf, record)
  end
end

-- Takes finds in. Those that are sold at once keep id 0; gives their price, still to be credited.
function bag.receive(player, shelf, records)
  local sort = bag.sorter(player, shelf)
  return lists.sum(records, function(record)
    local price = sort(record)
    if not price then bag.store(player, shelf, record) end
    return price or 0
  end)
end

function bag.add_item(player, item_type, quality, num)
  local gain = new.ItemInfo { item_type = item_type, quality = quality, num = num }
  local stack = lists.find(player.items, function(held)
    return held.item_type == item_type and held.quality == quality
  end)
  if stack then stack.num = stack.num + num else player.items:Add(gain:Clone()) end
  if item_type ~= enums.Item.CorePiece then guide.finish(player, "Item", "ItemCheck") end
  return gain
end

local function gem_stack(player, gem_type, level)
  return lists.find(player.gems, function(stack) return stack.type == gem_type and stack.value == level end)
end

function bag.gem_count(player, gem_type, level)
  local stack = gem_stack(player, gem_type, level)
  return stack and stack.count or 0
end

-- Adds to a stack or takes from it; gives the stack as it then stands.
function bag.change_gems(player, gem_type, level, change)
  local stack, at = gem_stack(player, gem_type, level)
  local after = new.GemData { type = gem_type, value = level, count = (stack and stack.count or 0) + change }
  if stack then player.gems:RemoveAt(at) end
  if after.count > 0 then player.gems:Add(after:Clone()) end
  return after
end

function bag.add_cores(player, count)
  player.core_count = player.core_count + count
  return count
end

function bag.cave_space(player)
  return math.max(0, bonuses.cave_limit(player) - player.magic_cave_num)
end

function bag.add_caves(player, count)
  player.magic_cave_num = player.magic_cave_num + count
  if count > 0 then guide.finish(player, "Cave") end
  return count
end

return bag
