-- Gold and diamonds. Spending is a check too, so it is the first change that a handler makes.

local big = require "big"
local bonuses = require "bonuses"
local errors = require "errors"
local handlers = require "handlers"

local wallet = {}

function wallet.add_diamonds(player, amount)
  player.diamond = math.min(player.diamond + amount, config.maxDiamond)
  return amount
end

function wallet.spend_diamonds(player, price)
  errors.check(player.diamond >= price, errors.NoDiamonds)
  player.diamond = player.diamond - price
  return price
end

function wallet.add_gold(player, amount)
  local balance = big.gold_of(player) + amount
  balance:store_in(player)
  return amount
end

function wallet.spend_gold(player, price)
  errors.check(big.gold_of(player) >= price, errors.NoGold)
  local balance = big.gold_of(player) - price
  balance:store_in(player)
end

function wallet.report_balances(player, resp)
  big.gold_of(player):store_in(resp).diamond = player.diamond
end

function handlers.GoldExchange(player, req, resp)
  wallet.spend_diamonds(player, errors.check_range(req.diamond, 1, config.maxDiamond))
  local gold = big.of(req.diamond):times(config.goldExchangeMultiple) * bonuses.ore_gold(player, 1)
  wallet.add_gold(player, gold):store_in(resp)
end

return wallet
