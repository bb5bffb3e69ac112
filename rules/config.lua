-- The tuning values. The client copies this table, so its keys keep the client's spelling.
-- What the client's own configuration also holds comes from content/tables/shared.json.

local enums = require "enums"
local shared = require "shared"

local Pay, Product = enums.Pay, enums.Product

local config = {
  version = 1,

  -- Layers. A feature appears below its layer, that is from the next one on.
  styleLayerOffset = 10,
  emailUnlockLayer = 1,
  loginRewardActiveLayer = 2,
  caveActiveLayer = 3,
  autoBattleActiveLayer = 4,
  giftActiveLayer = 6,
  diamondCaveUnlockLayer = 12,
  offlinePassLayerUnlockLayer = 20,
  rateLayer = 25,
  stoneAppearLayer = 80,
  backInTimeAppearLayer = 90,
  jumpLayerUnlockLayer = 120,
  itemLayerOffset = 25,

  -- Blocks and bosses.
  mineHPWithLayerStrong = 2000,
  bossHpScale = 0.45,
  pieceDiamondCount = 6,
  crazeBuffValue = 100,

  -- Miners.
  minerMaxLevel = 1000000,
  maxUpgradeLevel = 10000,
  minerStarMax = 5,
  legendaryMinerStarMax = 15,
  minerHiredCountMax = 300,
  chestOrMinerCountMax = 300,
  minerQualityWeight = { 64, 26, 8, 2 },
  chestQualityWeight = { 64, 26, 8, 2 },

  -- Cores: every so many openings bring at least this quality.
  coreMustEpicTimes = 10,
  coreMustLegendaryTimes = 40,
  -- The pieces that a spare core breaks into.
  corePieceNeededByTransform = 5,

  -- Stones and gems. A cut climbs a level with a chance of cutProBase + value * cutProValue percent.
  stoneCostBase = 6,
  stoneGodValue = 350,
  cutProBase = 0.3,
  cutProValue = 0.2,
  gemBaseSuccessTimes = 2,
  gemSuccessTimesLayer = { 0, 100, 180, 300, 500, 800, 1300, 2000 },
  gemMaxLevel = 30,
  gemAttackBase = 1.5,
  gemMergeCount = 3,
  gemMergeCostK = 40,
  gemMergeCostN = 2,
  gemSellK = 3,
  gemSellN = 2,

  -- Magic caves. The weights are by event, from DiamondWorld on.
  magicCaveMaxNumBase = 3,
  magicCaveMaxNumLayer = { 0, 100, 160, 250, 400, 600, 1000, 1600 },
  maxCaveNumOneHour = 6,
  magicCaveEventTypeWeight = { 10, 10, 10, 10, 6, 2, 7, 2, 6, 7, 6, 4, 7, 3, 10, 8, 7 },
  -- The share of the way back to the record that the time rift's second option covers.
  transitionLayerPercent = 50,

  -- Each of the day's first diamond caves raises the diamond bonus for good.
  diamondCaveAddonTimes = 5,
  diamondCaveAddonPercent = 1,

  -- Going back in time.
  backInTimeBackLayer = 81,
  backInTimeAttackEach = 5,
  backInTimeAttackPer = 50,
  backInTimeBossDropMul = 0.5,
  backInTimeOfflinePassLayerCostMinute = 2,
  backInTimeDiamondMultiple = {
    { layer = 100, multiple = 25 },
    { layer = 150, multiple = 50 },
    { layer = 220, multiple = 100 },
    { layer = 320, multiple = 150 },
    { layer = 500, multiple = 250 },
    { layer = 800, multiple = 400 },
    { layer = 1300, multiple = 600 },
    { layer = 2000, multiple = 900 },
  },

  -- Time away. Jump points come by the hour.
  offlineRewardMinSeconds = 300,
  offlineRewardMaxMinute = 480,
  offlineRewardScale = 0.3,
  offlineRewardMultiple = 2,
  offlineJumpPointSpeed = 2,
  jumpPointMax = 30,

  -- Rewards and the shop. Times are in seconds.
  rewardInterval = 20 * 3600,
  adsShowCD = 600,
  diamondRewardRate = 500,
  diamondRewardShare = 100,
  goldExchangeMultiple = 5,
  maxDiamond = 999999999999999,
  vipSkillMaxTimes = 3,
  vipPermanentTs = 4102444800,

  -- The client's backend and leaderboard.
  updateCheckDuration = 600,
  uptimeThreshold = 30,
  formalTimestamp = 0,
}

-- What the mine yields. Finds, caves and pieces come by the minute and wait in a pool for a room to take them.
config.resource = {
  maxDuration = 3600,
  -- The blocks that a crew digs in a minute: a steep rise up to Layer1, a gentle one up to Layer2.
  mineSpeedBase1 = 30,
  mineSpeedDelta1 = 3,
  mineSpeedLayer1 = 20,
  mineSpeedBase2 = 90,
  mineSpeedDelta2 = 0.5,
  mineSpeedLayer2 = 200,
  mineSpeedMax = 180,
  -- The pool fills for this share of that speed, which leaves room for a fast crew.
  takePercent = 300,
  -- Units in each block dug.
  goldSpeed = 1.5,
  diamondSpeed = 0.1,
  goldMaxInPool = 2000,
  diamondMaxInPool = 150,
  pieceSpeed = 4,
  pieceMaxInPool = 6,
  minerSpeed = 0.45,
  chestSpeed = 0.3,
  stoneSpeed = 0.2,
  objectMaxInPool = 3,
  caveSpeed = config.maxCaveNumOneHour / 60,
  caveMaxInPool = 1,
  diamondCaveSpeed = 1 / 15,
  diamondCaveMaxInPool = 1,
}

-- The shop. `price` is in cents: dollars, then yuan.
local function product(productType, payType, id, value1, value2, price)
  return {
    productType = productType,
    payType = payType,
    id = "tarnby_" .. id,
    value1 = value1,
    value2 = value2,
    priceMap = price or {},
    canDouble = price ~= nil and payType ~= Pay.Gift and payType ~= Pay.Vip,
  }
end

local small, medium, large = { 99, 600 }, { 499, 3000 }, { 1999, 12800 }

config.payConfigs = {
  product(Product.Gift, Pay.Gift, "gift", 1, 0, small),
  product(Product.Vip1, Pay.Vip, "vip1", 7, 0, small),
  product(Product.Vip2, Pay.Vip, "vip2", 30, 0, { 299, 1800 }),
  product(Product.Vip3, Pay.Vip, "vip3", 36500, 0, { 999, 6800 }),
  product(Product.Diamond, Pay.Diamond, "diamond_free", 100, 0),
  product(Product.DiamondBag, Pay.Diamond, "diamond1", 1000, 5, small),
  product(Product.DiamondDash, Pay.Diamond, "diamond2", 6000, 30, medium),
  product(Product.DiamondMountain, Pay.Diamond, "diamond3", 30000, 140, large),
  product(Product.Death, Pay.Death, "death1", 1, 0, small),
  product(Product.DeathTeam, Pay.Death, "death2", 10, 0, { 799, 5000 }),
  product(Product.DeathTeam100, Pay.Death, "death3", 100, 0, { 4999, 32800 }),
  product(Product.CoreOne, Pay.Core, "core1", 3, 5, small),
  product(Product.CoreBag, Pay.Core, "core2", 18, 30, medium),
  product(Product.CoreDash, Pay.Core, "core3", 80, 140, large),
  product(Product.Stone1, Pay.Stone, "stone1", 2, 0, small),
  product(Product.Stone2, Pay.Stone, "stone2", 12, 0, medium),
  product(Product.Stone3, Pay.Stone, "stone3", 55, 0, large),
  product(Product.Gold1, Pay.Gold, "gold1", 0, 1),
  product(Product.Gold2, Pay.Gold, "gold10", 0, 10),
  product(Product.Gold3, Pay.Gold, "gold100", 0, 100),
}
config.payConfigByProductTypeMap = {}
for _, row in ipairs(config.payConfigs) do config.payConfigByProductTypeMap[row.productType] = row end

-- The shared tables, rekeyed from the names and numerals of JSON.
local function rekey(source, key_of, convert)
  local rekeyed = {}
  for key, value in pairs(source) do rekeyed[key_of(key)] = convert and convert(value) or value end
  return rekeyed
end

local function by_name(enumeration, prefix)
  return function(name) return enumeration[name:sub(#prefix + 1)] end
end

local function counted_from_one(numeral)
  return tonumber(numeral) + 1
end

config.coreQualityWeight = shared.coreQualityWeight
config.pickaexEffectsOnStone = shared.pickaexEffectsOnStone
config.upgradeTeamCountList = shared.upgradeTeamCountList
config.coreTypePropertiesDic = rekey(shared.coreTypeProperties, by_name(enums.Core, "Core"))
config.minerConfigDic = rekey(shared.minerConfig, by_name(enums.Miner, "MinerType"))
config.skillConfigDic = rekey(shared.skillConfig, by_name(enums.Skill, "SkillType"))
config.countScaleOfCoreByQualityDic = rekey(shared.countScaleOfCoreByQuality, tonumber)
config.countScaleOfItemByQualityDic = rekey(shared.countScaleOfItemByQuality, tonumber)
config.countScaleOfMineByQualityDic = rekey(shared.countScaleOfMineByQuality, tonumber)
config.gemAttackBaseTable = rekey(shared.gemAttackBaseTable, tonumber)
config.minerActiveLayerWithTypeDic = rekey(shared.minerActiveLayerWithType, counted_from_one)
config.minerValueByQualityDic = rekey(shared.minerValueByQuality, tonumber, function(range)
  local above, top = range:match("(%d+)-(%d+)")
  return { a = tonumber(above), b = tonumber(top) }
end)
config.vip = rekey(shared.vip, tonumber, function(tier)
  return {
    typ = enums.Vip[tier.type],
    minDay = tier.minDay,
    caveUpLimitIncrement = tier.caveUpLimitIncrement,
    cutStoneProbIncrement = tier.cutStoneProbIncrement,
  }
end)
config.signRewards = rekey(shared.signRewards, tonumber, function(day)
  return { typ = enums.SignReward[day.type], quality = enums.Quality[day.quality], num = day.num }
end)

-- The collectibles, as the client derives them: pairs of an attack and a gold item, each pair worth more.
local function item(itemType, buffType, base, scales, layer)
  local values = rekey(scales, tonumber, function(scale) return base * scale end)
  return { type = itemType, buffType = buffType, valueDic = values, layer = layer }
end

local Item, ItemBuff = enums.Item, enums.ItemBuff
config.itemsConfigDic = {
  [Item.CorePiece] = item(Item.CorePiece, ItemBuff.Value, 1, config.countScaleOfMineByQualityDic, 0),
  [Item.Lamp] = item(Item.Lamp, ItemBuff.GoldOutput, 22, config.countScaleOfItemByQualityDic, 0),
}
for itemType = Item.Dice, Item.All - 1 do
  local buffType = itemType % 2 == 0 and ItemBuff.AttackAll or ItemBuff.GoldOutput
  local base = itemType // 2
  local layer = math.max(1, (base - 2) * config.itemLayerOffset)
  config.itemsConfigDic[itemType] = item(itemType, buffType, base, config.countScaleOfItemByQualityDic, layer)
end

-- The client's view of this table has these keys too, but neither side acts on them.
local function reserve(target, value, keys)
  for key in keys:gmatch("%w+") do target[key] = value end
end

reserve(config, 0, [[
  admobProAndroid admobProIOS attackAddWeapon attackBaseMe battleDurationBase caveFoundChance chestFoundChance
  diamondWeight digOneTileTime genRoomInterval genRoomMinValidInterval genRoomMustFailTimes goldWeight mineHpScale
  minerFoundChance stoneFoundChance timestampIntervalThreshold trickTriggerMaxTimes]])
reserve(config, "", "forum share updateUrl vipCompensateTimePoint")
reserve(config, {}, "cutProByPayAmountDic mineTypeWeight minerGiantAttackValueByStar payConfigByProductType")
reserve(config.resource, 0, [[
  mineExpectation mineMaxInPool mineWeightDiamond mineWeightGold mineWeightSum objectWeightChest objectWeightMiner
  objectWeightStone pieceMaxPercent]])
reserve(config.resource, {}, "mineQualityWeight")

return config
