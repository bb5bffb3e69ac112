-- Claims of goods: for a mail, an order or a watched video. The player remembers every notification it has used.

local errors = require "errors"
local handlers = require "handlers"
local json = require "json"
local lists = require "lists"
local new = require "new"
local products = require "products"
local videos = require "videos"

local Notify = protocol.NotifyType
local CLAIMABLE = { [Notify.NtEmail] = true, [Notify.NtOrder] = true, [Notify.NtAdsRewards] = true }
local WATCHED_VIDEO = protocol.GetObjectType.GetObjectWatchAds

local function is_handled(player, kind, id)
  return lists.find(player.handled_notify, function(notice)
    return notice.type == kind and notice.id.low == id.low and notice.id.high == id.high
  end)
end

local function mark_handled(player, kind, id)
  player.handled_notify:Add(new.HandledNotify { type = kind, id = id:Clone(), timestamp = nowTimestamp })
end

local function grant(player, catalogue, object, resp)
  errors.check(object, errors.BadRequest)
  local give = errors.check(catalogue[object.id], errors.BadRequest)
  local member, goods = give(player, errors.check(json.object(object.attach), errors.BadRequest))
  resp[member], resp.obj_id = goods, object.id
end

local function count_purchase(player, product, resp)
  local entry = lists.find(player.buy_limit, function(counted) return counted.product_type == product end)
  if not entry then
    entry = new.BuyLimitItem { product_type = product }
    player.buy_limit:Add(entry)
  end
  entry.buy_num, entry.buy_at = entry.buy_num + 1, nowTimestamp
  resp.product_type, resp.buy_num, resp.buy_at = product, entry.buy_num, math.min(nowTimestamp, 0x7FFFFFFF)
end

local function claim_notification(player, req, resp)
  local kind = req.type
  errors.check(req.id and CLAIMABLE[kind], errors.BadRequest)
  errors.check(not is_handled(player, kind, req.id), errors.AlreadyGiven)
  -- The server's notice of a video only confirms what the client has claimed by itself.
  if kind ~= Notify.NtAdsRewards then
    grant(player, products, req.obj, resp)
    if not player.double_iap_list:Contains(resp.obj_id) then player.double_iap_list:Add(resp.obj_id) end
    if kind == Notify.NtOrder then count_purchase(player, resp.obj_id, resp) end
  end
  mark_handled(player, kind, req.id)
  resp.id = req.id:Clone()
end

function handlers.GetObject(player, req, resp)
  if req.type == WATCHED_VIDEO then
    grant(player, videos, req.obj, resp)
  else
    claim_notification(player, req, resp)
  end
  resp.type = req.type
end

-- Whatever a deleted mail held goes with it.
function handlers.DeleteEmail(player, req)
  local id = req.email_id
  if id and not is_handled(player, Notify.NtEmail, id) then mark_handled(player, Notify.NtEmail, id) end
end
