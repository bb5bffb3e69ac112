-- The seeded generators, whose states live in Player.randoms. Cores and caves have their own, so that
-- what they will give does not depend on how much was dug in between.

local enums = require "enums"
local lists = require "lists"
local new = require "new"

local Generator = {}
Generator.__index = Generator

local player
local twisters, used = {}, {}

local function entry_of(owner, kind)
  return (lists.find(owner.randoms, function(entry) return entry.type == kind end))
end

-- Uniform in [0, 1).
function Generator:fraction()
  local twister = twisters[self.kind]
  if not twister then
    twister = Lib.MersenneTwister()
    twister:Deserialize(entry_of(player, self.kind).state)
    twisters[self.kind] = twister
  end
  used[self.kind] = twister
  return twister:UInt32() / 2 ^ 32
end

function Generator:chance(probability)
  return self:fraction() < probability
end

-- A whole number from low to high, both included.
function Generator:between(low, high)
  return low + math.floor(self:fraction() * (high - low + 1))
end

function Generator:pick(list)
  return list[self:between(1, #list)]
end

-- A position in the list, as likely as its weight.
function Generator:weighted(weights)
  local left = self:fraction() * lists.sum(weights, function(weight) return weight end)
  local last
  for i, weight in ipairs(weights) do
    if weight > 0 then
      if left < weight then return i end
      left, last = left - weight, i
    end
  end
  return last
end

-- A quality drawn by weight; luck multiplies the odds of each step up.
function Generator:quality(weights, luck)
  return self:weighted(lists.generate(#weights, function(quality) return weights[quality] * luck ^ (quality - 1) end))
end

-- Rounds so that the mean is the amount: 2.25 gives 3 one time in four.
function Generator:round(amount)
  return math.floor(amount + self:fraction())
end

local random = {
  common = setmetatable({ kind = enums.Random.Common }, Generator),
  core = setmetatable({ kind = enums.Random.Core }, Generator),
  cave = setmetatable({ kind = enums.Random.Cave }, Generator),
}

-- Gives the player every generator that it lacks.
function random.seed(owner, seed)
  local seeder = Lib.MersenneTwister()
  seeder:Seed((seed ~ seed >> 32) & 0xFFFFFFFF)
  for _, generator in ipairs { random.common, random.core, random.cave } do
    local twister = Lib.MersenneTwister()
    twister:Seed(seeder:UInt32())
    if not entry_of(owner, generator.kind) then
      owner.randoms:Add(new.RandomEntry { type = generator.kind, state = twister:Serialize() })
    end
  end
end

function random.attach(owner)
  player, twisters, used = owner, {}, {}
end

-- Writes the generators drawn from back into the player, and gives the states that the host checksums.
function random.save()
  if not player then return protocol.Player_db_dataExtensions.NewRandomEntryRepeated() end
  for kind, twister in pairs(used) do entry_of(player, kind).state = twister:Serialize() end
  used = {}
  return player.randoms
end

return random
