-- Opening cores. The player keeps the best of each type; a spare one breaks into pieces.

local bag = require "bag"
local bonuses = require "bonuses"
local enums = require "enums"
local errors = require "errors"
local guide = require "guide"
local handlers = require "handlers"
local lists = require "lists"
local new = require "new"
local random = require "random"
local teams = require "teams"

local Core, Quality = enums.Core, enums.Quality

local MAX_LEGENDARY_TIMES = 10
local FOR_STONES = { [Core.Bit] = true, [Core.Pendant] = true, [Core.Box] = true, [Core.Hammer] = true }

local function draw_type(player)
  local types = {}
  for weapon = Core.Gold, Core.WeaponAll - 1 do types[#types + 1] = weapon end
  -- The first core is a weapon, and the trinkets for stones wait until there are stones.
  if player.core_opened > 0 then
    for trinket = Core.Diary, Core.TrinketAll - 1 do
      if not FOR_STONES[trinket] or bonuses.has_stones(player) then types[#types + 1] = trinket end
    end
  end
  return random.core:pick(types)
end

local function draw_quality(player)
  local quality = random.core:weighted(config.coreQualityWeight)
  if player.core_not_legendary_times + 1 >= config.coreMustLegendaryTimes then
    quality = Quality.Legendary
  elseif player.core_not_epic_times + 1 >= config.coreMustEpicTimes then
    quality = math.max(quality, Quality.Epic)
  end
  player.core_not_legendary_times = quality >= Quality.Legendary and 0 or player.core_not_legendary_times + 1
  player.core_not_epic_times = quality >= Quality.Epic and 0 or player.core_not_epic_times + 1
  return quality
end

-- Gives the core drawn, whether it was kept, and the pieces of whichever core became spare.
local function open(player)
  local core_type = draw_type(player)
  local core = new.CoreData { core_type = core_type, quality = draw_quality(player) }
  player.core_count, player.core_opened = player.core_count - 1, player.core_opened + 1

  local owned = bonuses.owned_core(player, core_type)
  local owned_quality, owned_times = owned and owned.quality or 0, owned and owned.legendary_times or 0
  if core.quality == Quality.Legendary then core.legendary_times = math.min(owned_times + 1, MAX_LEGENDARY_TIMES) end
  local kept = core.quality > owned_quality or core.legendary_times > owned_times
  if kept then
    if owned then owned:CopyFrom(core) else player.core_items:Add(core:Clone()) end
    if core_type == player.weapon then teams.refresh_weapon(player) end
  end
  if not owned then return core, kept end

  guide.finish(player, "CorePiece")
  local spare_quality = kept and owned_quality or core.quality
  return core, kept, bag.add_item(player, enums.Item.CorePiece, spare_quality, config.corePieceNeededByTransform)
end

function handlers.OpenCore(player, _, resp)
  errors.check(player.core_count > 0, errors.NotOwned)
  local core, _, pieces = open(player)
  resp.core_data, resp.piece_item = core, pieces
end

function handlers.OpenCoreBatch(player, req, resp)
  errors.check(req.num >= 1, errors.BadRequest)
  errors.check(req.num <= player.core_count, errors.NotOwned)
  for _ = 1, req.num do
    local core, kept, pieces = open(player)
    resp.cores_data:Add(new.CoreDataForBatchOpen { core_data = core, is_piece = not kept })
    if pieces then
      local gained = lists.find(resp.piece_item, function(stack) return stack.quality == pieces.quality end)
      if gained then gained.num = gained.num + pieces.num else resp.piece_item:Add(pieces) end
    end
  end
end
