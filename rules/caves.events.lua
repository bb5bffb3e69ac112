-- The events of the magic caves, each a list of options. An option takes the visit and the cave's quality.
-- Every outcome that an option can have needs its text in content/text/game/caves.ini.

local big = require "big"
local bonuses = require "bonuses"
local buffs = require "buffs"
local enums = require "enums"
local loot = require "loot"
local new = require "new"
local random = require "random"

local Event, Item = enums.Event, enums.Item
local rng, finer = random.cave, loot.finer

local WORLDS = { Event.DiamondWorld, Event.GoldWorld, Event.MinerWorld, Event.ChestWorld }

local events = {}

events[Event.DiamondWorld] = {
  function(visit) visit:diamonds(0.5) end,
  function(visit) if rng:chance(0.5) then visit:diamonds(1.25) else visit:nothing() end end,
  -- Study pays less and less often.
  function(visit, quality)
    local player = visit.player
    local lessons = player.magic_cave_diamond_world_train_times
    if not rng:chance(10 / (10 + lessons)) then return visit:nothing() end
    player.magic_cave_diamond_world_train_times = lessons + 1
    visit:diamond_bonus(quality)
  end,
}

events[Event.GoldWorld] = {
  function(visit) visit:gold(4) end,
  function(visit) if rng:chance(0.5) then visit:gold(10) else visit:nothing() end end,
  function(visit) visit:mine_buff(4 * visit:richness()) end,
}

events[Event.MinerWorld] = {
  function(visit, quality) visit:miners(2 + quality) end,
  function(visit, quality) visit:miners(1, finer(quality)) end,
  function(visit, quality) visit:miners(2, quality, loot.reaper) end,
}

events[Event.ChestWorld] = {
  function(visit, quality) visit:chests(2 + quality) end,
  function(visit, quality) visit:chests(1, finer(quality)) end,
  function(visit, quality) visit:collectibles(2, quality) end,
}

events[Event.StoneWorld] = {
  function(visit, quality) visit:stones(2 + quality) end,
  function(visit, quality) visit:stones(1, finer(quality)) end,
  function(visit) visit:diamonds(0.5) end,
}

events[Event.Death] = {
  function(visit, quality)
    if not rng:chance(0.5) then return visit:nothing() end
    visit:reaper(quality)
    visit:lead_to(Event.DeathFaith)
  end,
  function(visit, quality) visit:reaper_for_fee(quality) end,
  -- After a video: the client claims the reaper with its next request.
  function(visit)
    visit.player.can_ads_buy_death_times = 1
    visit:nothing()
  end,
}

-- The other two options are purchases, which never come here.
events[Event.DeathFaith] = {
  function(visit, quality) if rng:chance(0.2) then visit:core_and_reaper(quality) else visit:nothing() end end,
}

events[Event.Lamp] = {
  function(visit, quality) visit:item(Item.Lamp, quality, 1) end,
  function(visit)
    if visit:lucky(0.6, "magic_cave_lamp_touch_times") then visit:lead_to(Event.Genie) else visit:nothing() end
  end,
  function(visit) visit:diamonds(0.4) end,
}

events[Event.Genie] = {
  -- The button shows this amount.
  function(visit)
    local single = big.single
    visit:exact_diamonds(math.floor(single(single(bonuses.diamond_factor(visit.player) * visit:richness()) * 100)))
  end,
  function(visit, quality) visit:miners(2, finer(quality)) end,
  function(visit) visit:new_day() end,
}

events[Event.Statue] = {
  function(visit) visit:clear_cooldowns() end,
  function(visit, quality) visit:collectibles(1, finer(quality)) end,
  function(visit)
    if visit:lucky(0.4, "magic_cave_statue_noevent_times") then visit:diamonds(1.25) else visit:nothing() end
  end,
}

events[Event.Core] = {
  function(visit, quality)
    if visit:lucky(0.3 + 0.1 * quality, "magic_cave_core_dig_piece_times") then return visit:core() end
    visit:item(Item.CorePiece, quality, 1)
  end,
  function(visit, quality) visit:item(Item.CorePiece, quality, config.corePieceNeededByTransform) end,
  function(visit) visit:clear_cooldowns() end,
}

events[Event.Portal] = {
  function(visit, quality) visit:descend(quality) end,
  function(visit, quality) visit:chests(2, quality) end,
  function(visit) visit:diamonds(0.4) end,
}

events[Event.Portal2] = {
  function(visit, quality)
    if visit:lucky(0.5, "magic_cave_portal2_noevent_times") then visit:descend(2 * quality + 1) else visit:nothing() end
  end,
  function(visit) visit:lead_to(Event.Portal) end,
  function(visit) visit:gold(4) end,
}

events[Event.Stranger] = {
  function(visit, quality) if rng:chance(0.15 * quality) then visit:core() else visit:gold(2) end end,
  function(visit, quality) visit:reaper_for_fee(finer(quality)) end,
  function(visit) visit:lead_to(rng:pick(WORLDS)) end,
}

-- The traveller who asks for a rating, and stops coming once it is given.
events[Event.Stranger2] = {
  function(visit) visit:gold(2) end,
  function(visit)
    visit.player.is_rate_reward_gotten = true
    visit:exact_diamonds(config.diamondRewardRate)
  end,
}

-- Finding the rift has unlocked the way back already.
events[Event.BackInTime] = {
  function(visit) visit.resp.back_in_time = new.CaveBackInTime {} end,
  function(visit)
    local remaining = math.max(0, visit.player.reached_max_layer - visit.player.layer)
    visit:descend(math.ceil(remaining * config.transitionLayerPercent / 100))
  end,
}

-- The client has added this buff by itself, and would add it again if the answer named it.
local function quiet_buff(factor)
  return function(visit, quality)
    buffs.add_mine_buff(visit.player, factor * quality)
    visit:nothing()
  end
end

events[Event.GoldBuff] = { quiet_buff(1), quiet_buff(2) }

return events
