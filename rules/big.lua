-- Large values: value * 10^power with eight significant digits. This is the client's ValuePower digit
-- for digit, single-precision steps included, because both sides must arrive at the same prices.

local DIGITS = 8

local big = {}
local Big = {}
Big.__index = Big

-- Rounds to single precision.
function big.single(x)
  if math.type(x) == "integer" and math.abs(x) > 1 << 53 then
    -- Fold the low bits into one, or the passage through a double would round twice.
    x = x & ~0x7FF | (x & 0x7FF ~= 0 and 0x800 or 0)
  end
  return (string.unpack("f", string.pack("f", x)))
end

local single = big.single

local function double(x)
  return x + 0.0
end

local function truncate(x)
  if math.abs(x) >= 2 ^ 63 then return x > 0 and math.maxinteger or -math.maxinteger end
  return x >= 0 and math.floor(x) or math.ceil(x)
end

function big.digits(n)
  return #tostring(math.abs(n))
end

-- Takes a pair as it comes, as from a message.
function big.pair(value, power)
  return setmetatable({ value = value, power = value ~= 0 and power or 0 }, Big)
end

local function normal(value, power, round)
  local excess = big.digits(value) - DIGITS
  if excess > 0 then
    return big.pair(truncate(round(round(value) / round(10 ^ excess))), power + excess)
  elseif excess < 0 then
    local shift = math.min(-excess, power)
    return big.pair(truncate(round(round(value) * round(10 ^ shift))), power - shift)
  end
  return big.pair(value, power)
end

function big.of(integer)
  return normal(integer, 0, double)
end

big.zero = big.of(0)

-- The gold_value and gold_power fields of a message.
function big.gold_of(message)
  return big.pair(message.gold_value, message.gold_power)
end

function Big:store_in(message)
  message.gold_value, message.gold_power = self.value, self.power
  return message
end

function Big.__add(a, b)
  if a.power == b.power then
    return a.value == -b.value and big.zero or normal(a.value + b.value, a.power, double)
  end
  local high, low = a, b
  if a.power < b.power then high, low = b, a end
  local gap = high.power - low.power
  if gap >= (low.power == 0 and big.digits(low.value) or DIGITS) then return high end
  return normal(high.value + truncate(low.value / 10 ^ gap), high.power, double)
end

function Big.__sub(a, b)
  return a + big.pair(-b.value, b.power)
end

function Big.__mul(a, b)
  return normal(a.value * b.value, a.power + b.power, single)
end

function Big:times_single(factor)
  return normal(truncate(single(single(self.value) * single(factor))), self.power, single)
end

-- The client's factor * value, which normalises more precisely than its value * factor.
function Big:single_times(factor)
  return normal(truncate(single(single(self.value) * single(factor))), self.power, double)
end

function Big:times(factor)
  return normal(truncate(double(self.value) * factor), self.power, double)
end

local function sign(n)
  return n > 0 and 1 or n < 0 and -1 or 0
end

function Big.__le(a, b)
  local side = sign(a.value)
  if side ~= sign(b.value) then return side < sign(b.value) end
  if a.power ~= b.power and side ~= 0 then return (a.power < b.power) == (side > 0) end
  return a.value <= b.value
end

-- Whether a pair from outside is a normal amount of zero or more.
function Big:is_amount()
  if self.value < 0 or self.power < 0 then return false end
  -- A single-precision product can end on exactly 10^8.
  return self.value <= 10 ^ DIGITS and (self.power == 0 or big.digits(self.value) >= DIGITS - 1)
end

return big
