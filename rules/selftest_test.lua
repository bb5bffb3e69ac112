-- Run by the host's self-test mode, in an interpreter that it then throws away. `t` has Log and Fatal.

local function saved()
  local player = protocol.Player()
  serialize(player)
  return player
end

function TestSerialize(t)
  init(1)
  local before = saved()
  init(0)
  deserialize(before)
  if saved():ToByteArray() ~= before:ToByteArray() then return t:Fatal("Saving and loading changed the player") end
  t:Log("Saving and loading keeps the player")
end

function TestRandom(t)
  local random = require "random"
  init(1)
  random.common:fraction()
  random.save()
  local snapshot = saved()
  local expected = random.common:fraction()
  deserialize(snapshot)
  if random.common:fraction() ~= expected then return t:Fatal("A loaded generator went another way") end
  t:Log("A loaded generator goes on where it stopped")
end
