-- The entry module: loads the rules and gives the host its five functions.

config = require "config"
-- The server stamps each published copy with its version; a working copy has no stamp.
pcall(require, "codeversion")

local errors = require "errors"
local handlers = require "handlers"
local lifecycle = require "lifecycle"
local random = require "random"

for _, topic in ipairs {
  "battle_data", "caves", "chests", "cores", "daily", "gems", "grants", "guide", "layers", "mine",
  "miners", "offline", "rewards", "selling", "skills", "stars", "teams", "wallet",
} do
  require(topic)
end

-- The whole state of the game: one Player message, or nil before the login.
local player

local function load(loaded)
  player = loaded
  random.attach(player)
  return 0
end

-- Seed 0 unloads the player. Any other seed creates a new one, which only the server does.
function init(seed)
  return load(seed ~= 0 and lifecycle.create(seed) or nil)
end

function deserialize(source)
  return load(source:Clone())
end

function serialize(target)
  if not player then return 1 end
  target:CopyFrom(player)
  return 0
end

local function run(msgId, req, resp)
  errors.check(player, errors.NoPlayer)
  local handler = errors.check(handlers[msgIDHandlerMap[msgId]], errors.BadRequest)
  handler(player, req, resp)
end

local function with_traceback(failure)
  return errors.is_refusal(failure) and failure or debug.traceback(tostring(failure), 2)
end

function dispatch(msgId, req, resp)
  local ok, failure = xpcall(run, with_traceback, msgId, req, resp)
  if not ok then
    if not errors.is_refusal(failure) then error(failure, 0) end
    UserError.Code, UserError.Msg = failure.code, failure.text
  end
  return random.save()
end

function GetSensitiveWords()
  return require "words"
end
