-- Getting deeper: boss fights, jump points and going back in time.

local bag = require "bag"
local bonuses = require "bonuses"
local enums = require "enums"
local errors = require "errors"
local guide = require "guide"
local handlers = require "handlers"
local lists = require "lists"
local new = require "new"
local prices = require "prices"
local random = require "random"
local teams = require "teams"
local wallet = require "wallet"

local LOGIC_VERSION = 233
local FRAMES_PER_SECOND, MAX_FRAMES = 10, 300
-- Pay rises with each layer but levels off, so that bosses pull ahead of a crew that only ever goes deeper.
local BOSS_DIAMONDS, BOSS_DIAMONDS_PER_LAYER, LEVELLING_LAYER = 32, 16, 100
local STYLE_BOSS_FACTOR = 3
-- A boss pays in several awards, of which a critical one is doubled.
local AWARDS, CRITICAL_CHANCE = 6, 0.1

local layers = {}

-- What an ordinary boss of that layer pays, the first time. Other rewards are measured in it.
function layers.boss_diamonds(player, layer)
  local plain = BOSS_DIAMONDS + BOSS_DIAMONDS_PER_LAYER * layer / (1 + layer / LEVELLING_LAYER)
  return math.floor(plain * bonuses.diamond_factor(player))
end

-- The last layer of a style has a boss that cannot be skipped until it has been beaten once.
local function is_style_boss(player, layer)
  return layer % config.styleLayerOffset == 0 and layer >= player.reached_max_layer
end

local function payout(player, layer)
  local factor = is_style_boss(player, layer) and STYLE_BOSS_FACTOR
    or layer < player.reached_max_layer and config.backInTimeBossDropMul
    or 1
  return math.floor(layers.boss_diamonds(player, layer) * factor)
end

local function descend(player)
  player.layer = player.layer + 1
  guide.finish(player, "Deeper")
  if player.layer > config.loginRewardActiveLayer then guide.finish(player, "Daily") end
  if player.layer > config.autoBattleActiveLayer then guide.finish(player, "AutoBattle") end
  if player.layer > config.stoneAppearLayer then guide.finish(player, "Endless") end
end

-- Goes down by up to `count` layers without a fight, stopping at a style boss. Gives the layers passed
-- and their diamonds, which the caller credits.
function layers.skip(player, count)
  local passed, diamonds = 0, 0
  while passed < count and not is_style_boss(player, player.layer) do
    passed, diamonds = passed + 1, diamonds + payout(player, player.layer)
    descend(player)
  end
  return passed, diamonds
end

function handlers.StartBattle(player, req)
  errors.check(req.version == LOGIC_VERSION, errors.OldClient)
  errors.check(player.piece_num >= config.pieceDiamondCount, errors.NoPieces)
  player.piece_num, player.boss_verify_double_time = 0, false
  player.battle_status:Clear()
  player.battle_status:Add(new.BattleStatus { type = enums.Map.Boss })
end

local function check_fight(player)
  errors.check(#player.battle_status > 0, errors.NoFight)
end

function layers.revive(player, resp, watched_video)
  check_fight(player)
  errors.check(not player.boss_verify_double_time, errors.AlreadyGiven)
  resp.diamond = wallet.spend_diamonds(player, watched_video and 0 or prices.revival(player))
  player.boss_verify_double_time = true
end

function handlers.BossRelive(player, _, resp)
  layers.revive(player, resp)
end

local function win(player, frames, resp)
  check_fight(player)
  errors.check(frames >= 0 and frames <= MAX_FRAMES, errors.BadRequest)
  player.battle_status:Clear()
  player.last_boss_cost_time = math.floor(frames / FRAMES_PER_SECOND)

  local share = payout(player, player.layer) // AWARDS
  resp.diamond_add_list:AddRange(lists.generate(AWARDS, function()
    local critical = random.common:chance(CRITICAL_CHANCE)
    local award = wallet.add_diamonds(player, critical and 2 * share or share)
    return new.BossVerifyDiamondItem {
      diamond = math.min(award, 0x7FFFFFFF), diamond_v2 = award, is_critical_strike = critical,
    }
  end))
  if is_style_boss(player, player.layer) then
    bag.add_cores(player, 1)
    guide.finish(player, "Core")
  end
  descend(player)
  resp.core_num, resp.layer = player.core_count, player.layer
end

function handlers.GoToNextLayer(player, req, resp)
  win(player, req.frame, resp)
  -- Far above the record, a victory carries the crew through a whole difficulty.
  local difficulty = 4 * config.styleLayerOffset
  local record = player.reached_max_layer
  if record > config.jumpLayerUnlockLayer and player.layer + difficulty <= record then
    local _, diamonds = layers.skip(player, difficulty)
    resp.jumped_diamond, resp.layer = wallet.add_diamonds(player, diamonds), player.layer
  end
end

-- The same victory, reported in seconds.
function handlers.BossVerify(player, req, resp)
  win(player, req.duration * FRAMES_PER_SECOND, resp)
end

function handlers.UseJumpPoint(player, _, resp)
  errors.check(player.offline_jump_point > 0, errors.NotOwned)
  errors.check(not is_style_boss(player, player.layer), errors.Locked)
  local passed, diamonds = layers.skip(player, player.offline_jump_point)
  player.offline_jump_point = player.offline_jump_point - passed
  resp.diamond_delta, resp.jump_point_delta = wallet.add_diamonds(player, diamonds), -passed
  resp.layer, resp.jump_point, resp.diamond = player.layer, player.offline_jump_point, player.diamond
end

function handlers.BackInTime(player, _, resp)
  errors.check(player.can_back_in_time, errors.Locked)
  player.reached_max_layer = bonuses.deepest_layer(player)
  player.layer, player.can_back_in_time = config.backInTimeBackLayer, false
  player.battle_status:Clear()
  teams.refresh_weapon(player)
  guide.finish(player, "BackInTimeOnce")
  resp.current_layer, resp.reached_max_layer = player.layer, player.reached_max_layer
end

return layers
