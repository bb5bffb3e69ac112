-- The schema's enumerations without their prefixes: enums.Quality.Rare is protocol.QualityType.QualityRare.

local function enumeration(name, prefix)
  local values = protocol[name]
  return setmetatable({}, {
    __index = function(cache, key)
      cache[key] = assert(values[prefix .. key], "no " .. prefix .. key .. " in " .. name)
      return cache[key]
    end,
  })
end

local enums = { Kind = enumeration("AutoSellFirstLevelType", "AutoSellFirstLevel") }
for _, name in ipairs {
  "Buff", "Core", "Daily", "Event", "Item", "ItemBuff", "Map", "Miner", "Pay", "Point",
  "Product", "Progress", "Quality", "Random", "SignReward", "Skill", "Vip",
} do
  enums[name] = enumeration(name .. "Type", name)
end
return enums
