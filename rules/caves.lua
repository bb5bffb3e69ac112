-- Magic caves: entering one draws an event, and choosing an option plays it out.

local bonuses = require "bonuses"
local enums = require "enums"
local errors = require "errors"
local events = require "caves.events"
local guide = require "guide"
local handlers = require "handlers"
local lists = require "lists"
local random = require "random"
local Visit = require "caves.visit"

local Event = enums.Event

local QUALITY_WEIGHTS = { 50, 30, 15, 5 }

local function is_rift_due(player)
  return player.layer > config.backInTimeAppearLayer and not player.can_back_in_time
end

local CONDITIONS = {
  [Event.StoneWorld] = bonuses.has_stones,
  [Event.BackInTime] = is_rift_due,
  [Event.Stranger2] = function(player)
    return not player.is_rate_reward_gotten and bonuses.deepest_layer(player) > config.rateLayer
  end,
}

local function draw_event(player)
  -- The first way back in time is not left to luck.
  if player.reached_max_layer == 0 and is_rift_due(player) then return Event.BackInTime end
  return random.cave:weighted(lists.generate(Event.All - 1, function(event)
    local possible = event ~= player.magic_cave_last_event_type and (not CONDITIONS[event] or CONDITIONS[event](player))
    return possible and config.magicCaveEventTypeWeight[event] or 0
  end))
end

-- An event left open in this session is dropped: the client does not show every follow-up.
function handlers.UseMagicCave(player, _, resp)
  -- The client reads the count from a refusal too, where it is 0.
  errors.check(player.magic_cave_num > 0, errors.NotOwned)
  local event = draw_event(player)
  player.magic_cave_num = player.magic_cave_num - 1
  player.magic_cave_event_type, player.magic_cave_last_event_type = event, event
  player.magic_cave_quality = random.cave:quality(QUALITY_WEIGHTS, bonuses.core_factor(player, enums.Core.Stone))
  if event == Event.BackInTime then
    player.can_back_in_time = true
    guide.finish(player, "BackInTime")
  end
  resp.event_type, resp.quality, resp.magic_cave_num = event, player.magic_cave_quality, player.magic_cave_num
end

function handlers.MagicCaveSelect(player, req, resp)
  local options = errors.check(events[player.magic_cave_event_type], errors.NothingToClaim)
  local option = errors.check(options[req.select_index + 1], errors.BadRequest)
  option(Visit.new(player, resp), player.magic_cave_quality)
  player.magic_cave_event_type = resp.next_event
end
