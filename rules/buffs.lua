-- Buffs that last a number of rooms. The client keeps the same list and counts it down in step.

local enums = require "enums"
local lists = require "lists"
local new = require "new"

local buffs = { MINE_PERCENT = 100 }

function buffs.add(player, buff_type, value, rooms)
  local gain = new.BuffData { buff_type = buff_type, value = value, layer = rooms }
  local running = lists.find(player.buff_mgr.buffs, function(buff) return buff.buff_type == buff_type end)
  if running then running.layer = running.layer + rooms else player.buff_mgr.buffs:Add(gain:Clone()) end
  return gain
end

function buffs.add_mine_buff(player, rooms)
  return buffs.add(player, enums.Buff.MineAddition, buffs.MINE_PERCENT, rooms)
end

function buffs.count_down(player)
  local running = player.buff_mgr.buffs
  for i = #running, 1, -1 do
    running[i].layer = running[i].layer - 1
    if running[i].layer <= 0 then running:RemoveAt(i) end
  end
end

return buffs
