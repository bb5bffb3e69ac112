-- The mine: rooms take their contents from a pool that fills with time, and the client settles what it dug.

local bag = require "bag"
local big = require "big"
local bonuses = require "bonuses"
local buffs = require "buffs"
local enums = require "enums"
local errors = require "errors"
local guide = require "guide"
local handlers = require "handlers"
local lists = require "lists"
local loot = require "loot"
local new = require "new"
local random = require "random"
local wallet = require "wallet"
local yields = require "yields"

local Map = enums.Map
local resource = config.resource

local MAX_ROOM_TILES = 1000
local MAX_SETTLED_UNITS = 100000
local DIAMOND_CAVE_UNITS_PER_TILE = 2
-- Enough for the guide's first upgrade, however the blocks fall.
local FIRST_ROOM_DIAMONDS = 6
-- A unit is worth at most this many times its plain value: the mine buff, a gold miner's share and some slack.
local PLAUSIBLE_GOLD, PLAUSIBLE_DIAMONDS = 8, 3
local DAY = 86400

local function fill_pool(player)
  local pool = player.resource_pool
  -- A time synchronisation can step back.
  local minutes = math.max(0, math.min(nowTimestamp - pool.timestamp, resource.maxDuration)) / 60
  pool.timestamp = math.max(pool.timestamp, nowTimestamp)

  local function fill(counter, rate, limit)
    pool[counter] = math.min(pool[counter] + rate * minutes, limit)
  end
  local headroom = resource.takePercent / 100
  fill("gold_count", yields.gold_units(player) * headroom, resource.goldMaxInPool)
  fill("diamond_count", yields.diamond_units(player) * headroom, resource.diamondMaxInPool)
  fill("piece_count", yields.pieces(player), resource.pieceMaxInPool)
  fill("cave_count", yields.caves(player), resource.caveMaxInPool)
  fill("diamond_cave_count", yields.diamond_caves(player), resource.diamondCaveMaxInPool)
  for _, find in ipairs(yields.finds) do fill(find.counter, find.rate(player), resource.objectMaxInPool) end

  -- The time away starts when the digging stops.
  player.offline_tie = math.max(player.offline_tie, nowTimestamp)
end

-- Takes as many whole units as the pool has, up to the number wanted.
local function take(player, counter, wanted)
  local pool = player.resource_pool
  local taken = math.min(math.floor(pool[counter]), math.ceil(wanted))
  pool[counter] = pool[counter] - taken
  return taken
end

local function find_of(object)
  return (lists.find(yields.finds, function(find) return find.point == object.type end))
end

local function roll_object(player)
  -- The client names an object by x alone, so the room's number serves.
  local object = new.RoomObject { x = player.map_gen_total_times }
  if not guide.is_done(player, "SaveMiner") then
    object.type = enums.Point.Miner
    object.miner_data = loot.miner(player, random.common, enums.Quality.Common, enums.Miner.Gold)
    return object
  end

  local pool, due = player.resource_pool, yields.finds[1]
  for _, find in ipairs(yields.finds) do
    if pool[find.counter] > pool[due.counter] then due = find end
  end
  if take(player, due.counter, 1) == 0 then return nil end
  object.type, object[due.record] = due.point, due.roll(player, random.common)
  return object
end

-- Pieces that were not dug go back to the pool, and a find that was not reached moves on to the next room.
local function stock_normal_room(player, room, tiles)
  local pool = player.resource_pool
  pool.piece_count = pool.piece_count + room.piece_num
  room.gold_count = take(player, "gold_count", tiles * resource.goldSpeed)
  room.diamond_count = take(player, "diamond_count", tiles * resource.diamondSpeed)
  if guide.is_done(player, "SaveMiner") then
    room.piece_num = take(player, "piece_count", config.pieceDiamondCount - player.piece_num)
  else
    room.diamond_count = math.max(room.diamond_count, FIRST_ROOM_DIAMONDS)
  end
  local object = #room.objects == 0 and roll_object(player)
  if object then room.objects:Add(object) end
  return room:Clone()
end

-- It holds no find: a secret room would never open there.
local function stock_diamond_cave(player, tiles)
  player.can_request_diamond_cave_map = false
  if player.diamond_cave_addon_times < config.diamondCaveAddonTimes then
    player.diamond_cave_addon_times = player.diamond_cave_addon_times + 1
    player.buy_diamond_multiple = player.buy_diamond_multiple + config.diamondCaveAddonPercent
  end
  return new.SimpleRoom { type = Map.DiamondCave, diamond_count = tiles * DIAMOND_CAVE_UNITS_PER_TILE }
end

local function check_map(player, map_type)
  errors.check(map_type == Map.Normal or map_type == Map.DiamondCave, errors.BadRequest)
  errors.check(map_type == Map.Normal or player.can_request_diamond_cave_map, errors.NothingToClaim)
end

function handlers.TakeResource(player, req, resp)
  check_map(player, req.map_type)
  local tiles = errors.check_range(req.percent, 0, MAX_ROOM_TILES)

  fill_pool(player)
  buffs.count_down(player)
  player.battle_status:Clear()
  player.map_gen_total_times = player.map_gen_total_times + 1
  if nowTimestamp >= player.diamond_cave_addon_times_refresh_at then
    player.diamond_cave_addon_times = 0
    player.diamond_cave_addon_times_refresh_at = (nowTimestamp // DAY + 1) * DAY
  end

  if req.map_type == Map.Normal then
    resp.room = stock_normal_room(player, player.current_room, tiles)
  else
    resp.room = stock_diamond_cave(player, tiles)
  end
  resp.diamond_cave_addon_times = player.diamond_cave_addon_times
  resp.buy_diamond_multiple = player.buy_diamond_multiple
end

-- The client lays its rooms out itself; this only says whether it may enter one of that kind.
function handlers.RoomData(player, req, resp)
  if req.map_type == Map.Boss then
    errors.check(player.piece_num >= config.pieceDiamondCount, errors.NoPieces)
  else
    check_map(player, req.map_type)
  end
  resp.room_data = new.RandomRoom { type = req.map_type }
  resp.room_id, resp.piece_count = player.map_gen_total_times, player.piece_num
end

-- The client prices what it digs, in batches that may span rooms and layers. An amount that its units
-- could not have been worth is cut down, not refused, so that the answer still carries the balances.
local function settle_ore(player, req)
  local gold = big.gold_of(req)
  local most_gold = req.gold_count > 0 and bonuses.ore_gold(player, req.gold_count * PLAUSIBLE_GOLD) or big.zero
  if not (gold <= most_gold) then
    gold, player.settle_gold_over_max_times = most_gold, player.settle_gold_over_max_times + 1
  end
  wallet.add_gold(player, gold)

  local diamonds = math.min(req.diamond, bonuses.ore_diamonds(player, req.diamond_count * PLAUSIBLE_DIAMONDS))
  if diamonds < req.diamond then player.settle_diamond_over_max_times = player.settle_diamond_over_max_times + 1 end
  wallet.add_diamonds(player, diamonds)
end

function handlers.RoomSettle(player, req, resp)
  errors.check_range(req.gold_count, 0, MAX_SETTLED_UNITS)
  errors.check_range(req.diamond_count, 0, MAX_SETTLED_UNITS)
  errors.check_range(req.piece_num, 0, MAX_SETTLED_UNITS)
  errors.check(req.diamond >= 0 and big.gold_of(req):is_amount(), errors.BadRequest)

  fill_pool(player)
  settle_ore(player, req)
  player.settle_times = player.settle_times + 1
  player.piece_num = math.min(player.piece_num + req.piece_num, config.pieceDiamondCount)
  player.current_room.piece_num = math.max(0, player.current_room.piece_num - req.piece_num)

  resp.magic_cave_delta = bag.add_caves(player, take(player, "cave_count", bag.cave_space(player)))
  resp.diamond_cave_count_delta = take(player, "diamond_cave_count", 1)
  -- The client holds one offer at a time.
  player.diamond_cave_count = math.max(player.diamond_cave_count, resp.diamond_cave_count_delta)
  resp.magic_cave_num, resp.piece_count = player.magic_cave_num, player.piece_num
  wallet.report_balances(player, resp)
end

function handlers.ExploreMap(player, req, resp)
  local objects = player.current_room.objects
  local object = errors.check(lists.find(objects, function(found) return found.x == req.x end), errors.NothingToClaim)
  objects:Clear()

  local find = find_of(object)
  local record = object[find.record]
  if find.shelf == bag.stones then guide.finish(player, "Stone") end
  if guide.is_done(player, "SaveMiner") then
    resp.diamond = wallet.add_diamonds(player, bag.receive(player, find.shelf, { record }))
  else
    bag.store(player, find.shelf, record)
  end
  if record.id ~= 0 then resp[find.record] = record end
end
