-- Prices, in diamonds unless they say gold. Requests carry none, so each is the figure that the screen showed.

local big = require "big"
local bonuses = require "bonuses"

local prices = {}

local function power(base, exponent)
  return math.floor(big.single(base ^ exponent))
end

local function gold_for_level(level)
  local digits = big.digits(level)
  local exponent = math.max(0, digits - 2) + (digits >= 2 and level / 10 ^ digits or 0)
  local steepness = level < 10000 and 1 or big.digits(level - 10000)
  return (big.of(level) * big.of(level)):times(10 ^ exponent):times_single(steepness)
end

function prices.gold_for_levels(miner, count)
  local first, last = miner.level_new, miner.level_new + count - 1
  local sum = big.zero
  if count > 100 then
    sum = gold_for_level(last):single_times(count)
  else
    for level = first, last do sum = sum + gold_for_level(level) end
  end
  return sum:times_single(miner.quality << miner.star)
end

function prices.own_levels(level, count)
  return count == 1 and level or count * (count + 2 * level) // 2
end

-- Hiring a miner or opening a chest.
function prices.unlock(object)
  return power(5, object.quality)
end

function prices.cut(stone)
  return power(config.stoneCostBase, stone.quality)
end

function prices.star(miner)
  return power(5, miner.quality) << miner.star
end

function prices.reroll(miner)
  return power(5, miner.quality - 1) * (miner.star + 1)
end

function prices.miner_sale(miner)
  return power(5, miner.quality - 1) << miner.star
end

function prices.chest_sale(chest)
  return power(5, chest.quality - 1)
end

function prices.stone_sale(stone)
  return power(config.stoneCostBase, stone.quality - 1)
end

function prices.gem_merge(level)
  return power(level, config.gemMergeCostN) * math.floor(config.gemMergeCostK)
end

function prices.gem_sale(level)
  return power(level, config.gemSellN) * math.floor(config.gemSellK)
end

function prices.revival(player)
  return 10 * player.layer
end

function prices.naming(player)
  return player.rename_times == 0 and 0 or 10000 * power(10, math.min(player.rename_times, 5) - 1)
end

-- Hiring, opening, cutting and stars cost members nothing, and nothing after a video.
function prices.unless_waived(player, price, watched_video)
  return (watched_video or bonuses.is_vip(player)) and 0 or price
end

return prices
