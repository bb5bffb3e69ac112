-- Stars, bought with other miners, and the next quality that a full row of them earns.

local bag = require "bag"
local enums = require "enums"
local errors = require "errors"
local handlers = require "handlers"
local lists = require "lists"
local loot = require "loot"
local new = require "new"
local prices = require "prices"
local random = require "random"
local teams = require "teams"
local wallet = require "wallet"

local God = enums.Quality.God
-- With these the miner is about as strong as before, and has room to grow again.
local STARS_AFTER_PROMOTION = 3

local stars = {}

local function has_all_stars(miner)
  return miner.star >= (miner.quality == God and config.legendaryMinerStarMax or config.minerStarMax)
end

local function are_alike(a, b)
  return a.type == b.type and a.quality == b.quality
end

-- Hired miners that may be used up, for a target if there is one.
local function materials(player, ids, target)
  return lists.map(bag.get_all(player, bag.miners, ids), function(miner)
    errors.check(not miner.locked and not (target and target.id == miner.id), errors.WrongMiner)
    return teams.check_hired(miner)
  end)
end

local function first_pair(drafts)
  for i, a in ipairs(drafts) do
    for j = i + 1, has_all_stars(a) and 0 or #drafts do
      if drafts[j].star == a.star and are_alike(a, drafts[j]) then return a, j end
    end
  end
end

-- Pairs equal miners off, on paper and in the order that the screens price it. Gives the price,
-- the survivors as { miner, star } and the miners used up.
local function plan_merges(miners)
  local drafts = lists.map(miners, function(miner)
    return { miner = miner, type = miner.type, quality = miner.quality, star = miner.star }
  end)
  local price, used = 0, {}
  while true do
    local draft, partner = first_pair(drafts)
    if not draft then return price, drafts, used end
    price = price + prices.star(draft)
    draft.star = draft.star + 1
    used[#used + 1] = table.remove(drafts, partner).miner
  end
end

local function use_up(player, miners, resp)
  for _, miner in ipairs(miners) do
    resp.stuff_ids:Add(miner.id)
    teams.dismiss(player, miner)
  end
end

function stars.raise(player, miner_id, material_ids, resp, watched_video)
  local miner = teams.hired_miner(player, miner_id)
  errors.check(not has_all_stars(miner), errors.AtLimit)
  local used = materials(player, material_ids, miner)
  local worth = lists.sum(used, function(material)
    errors.check(are_alike(material, miner) and material.star <= miner.star, errors.WrongMiner)
    return 1 << material.star
  end)
  errors.check(worth >= 1 << miner.star, errors.WrongMiner)

  local price = prices.star(miner) + plan_merges(used)
  resp.diamond = wallet.spend_diamonds(player, prices.unless_waived(player, price, watched_video))
  use_up(player, used, resp)
  miner.star, resp.miner_id = miner.star + 1, miner.id
end

function handlers.UpgradeMinerStar(player, req, resp)
  stars.raise(player, req.miner_id, req.stuff_ids, resp)
end

function handlers.UpgradeMinerStarBatch(player, req, resp)
  local price, survivors, used = plan_merges(materials(player, req.miner_ids))
  errors.check(#used > 0, errors.WrongMiner)
  resp.diamond = wallet.spend_diamonds(player, prices.unless_waived(player, price))
  use_up(player, used, resp)
  for _, miner in ipairs(used) do
    if miner.gem_level > 0 then resp.gems:Add(new.GemData { type = miner.type, value = miner.gem_level, count = 1 }) end
  end
  for _, draft in ipairs(survivors) do
    if draft.star > draft.miner.star then
      draft.miner.star = draft.star
      resp.miners:Add(draft.miner:Clone())
    end
  end
end

local function can_promote(miner)
  return miner.quality < God and has_all_stars(miner)
end

local function promote(miner)
  miner.quality, miner.star = miner.quality + 1, STARS_AFTER_PROMOTION
  miner.value = loot.value(random.common, miner.quality)
  return miner:Clone()
end

function handlers.UpgradeMinerQuality(player, req, resp)
  local miner = teams.hired_miner(player, req.miner_id)
  errors.check(can_promote(miner), errors.WrongMiner)
  resp.miner = promote(miner)
end

-- The screen sends its whole selection.
function handlers.UpgradeMinerQualityBatch(player, req, resp)
  local ready = lists.filter(bag.get_all(player, bag.miners, req.miner_ids), can_promote)
  resp.miners:AddRange(lists.map(ready, promote))
end

-- Past the last star of the last quality, miners of the same kind turn into bonus levels.
function handlers.UpgradeMinerLevelAdd(player, req, resp)
  local miner = teams.hired_miner(player, req.miner_id)
  errors.check(miner.quality == God and has_all_stars(miner), errors.WrongMiner)
  local used = materials(player, req.stuff_ids, miner)
  local levels = lists.sum(used, function(material)
    errors.check(material.type == miner.type, errors.WrongMiner)
    return material.quality << material.star
  end)
  use_up(player, used, resp)
  miner.level_add, resp.miner_id = miner.level_add + levels, miner.id
end

return stars
