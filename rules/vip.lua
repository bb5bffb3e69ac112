-- Membership. The client takes any vip_day but 0 for a membership without end.

local new = require "new"

local DAY = 86400

local vip = {}

local function result(player, days)
  return new.BuyResultVip { vip_day = player.vip_day, expire_at = player.vip_expire_at, buy_day = days }
end

function vip.add_days(player, days)
  player.vip_expire_at = math.max(player.vip_expire_at, nowTimestamp) + days * DAY
  return result(player, days)
end

function vip.make_permanent(player, days)
  player.vip_day, player.vip_expire_at = days, math.max(player.vip_expire_at, config.vipPermanentTs)
  return result(player, days)
end

return vip
