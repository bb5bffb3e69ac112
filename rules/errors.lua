-- Refusals. The client shows the text key "Error" + code; the codes stay below the server's, which start at 100.

local Refusal = {}

local function refusal(code, text)
  return setmetatable({ code = code, text = text }, Refusal)
end

local errors = {
  NoPlayer = refusal(20, "No player is loaded."),
  BadRequest = refusal(21, "That request makes no sense."),
  NoDiamonds = refusal(22, "Not enough diamonds."),
  NoGold = refusal(23, "Not enough gold."),
  NotOwned = refusal(24, "You do not have that."),
  AtLimit = refusal(25, "The limit has been reached."),
  TooSoon = refusal(26, "It is not ready yet."),
  Locked = refusal(27, "It is not unlocked yet."),
  NoPieces = refusal(28, "Collect all boss pieces first."),
  NoFight = refusal(29, "No boss fight is under way."),
  OldClient = refusal(30, "Please update the game."),
  AlreadyGiven = refusal(31, "That has already been claimed."),
  NothingToClaim = refusal(32, "There is nothing to claim."),
  WrongMiner = refusal(33, "That miner cannot be used for this."),
  NoGem = refusal(34, "Not enough gems."),
  BadName = refusal(35, "That name cannot be used."),
}

-- Like assert: gives the value back, or ends the operation with the refusal.
function errors.check(value, reason)
  if not value then error(reason) end
  return value
end

function errors.check_range(value, low, high)
  errors.check(math.type(value) == "integer" and value >= low and value <= high, errors.BadRequest)
  return value
end

function errors.is_refusal(value)
  return getmetatable(value) == Refusal
end

return errors
