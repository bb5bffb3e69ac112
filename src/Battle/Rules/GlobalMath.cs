/*
 * Computes miner attack, the hit points of blocks and bosses, and the yield of gold and diamonds.
 * Each result starts from a curve over level or layer and is then multiplied by the player's buffs
 * and cores, read through Player, and by constants read through Tuning. valueWithCoreType is the
 * common way to a core's bonus: CoreProperty picks the property, and the number of steps for the
 * core's quality scales it. Values that outgrow a float are carried as ValuePower, so large
 * factors are best multiplied into one of those.
 */
namespace Tarnby.Battle;

/// <summary>
/// The formulas of combat and economy. They read the player's state at each call. The rule scripts repeat several of
/// them, so the order and the type (float or double) of every factor matter down to the last digit.
/// </summary>
public static partial class GlobalMath
{
    /// <summary>
    /// Marks that the caller gave no difficulty, so -1 cannot serve as a real one.
    /// </summary>
    private const int PlayersDifficulty = -1;

    private static IPlayerState Player => BattleHost.Player;
    private static RuleTuning Tuning => BattleHost.Rules.Tuning;

    /// <summary>
    /// Multiplies level, rank, unit growth, buffs and cores, then applies the troll, gem and
    /// own-miner bonuses. addStar raises the star for this calculation and leaves the data as it
    /// is.
    /// </summary>
    public static ValuePower minerAttackWithMinerData(MinerData data, int addStar = 0)
    {
        var isOwn = data.Type == (int)MinerType.MinerMe;
        // The player's miner fights as the kind of its equipped core, so it can also take the gold
        // miner's buff or the troll's team bonus below.
        var kind = isOwn ? (MinerType)Player.Weapon : (MinerType)data.Type;
        var level = MinerLevel(data) + data.LevelAdd;

        var rank = RankFactor(data.Quality, data.Star + addStar, isOwn);
        // attackEachLevel is in thousandths. A kind without a unit row gives 0 and so an attack of
        // 0.
        var build = rank * (GlobalCSV.UnitInfoWithID(MinerID(kind))?.attackEachLevel ?? 0) / 1000;
        var cores = CoreAttackFactor();
        var buffs = kind == MinerType.MinerGold ? Player.BuffAttackAllGoldMiner(data.Value) : Player.BuffAttackAll();
        // Both factors are kept at 1 or more for levels 0 and 1, so neither wipes out the attack.
        // Level 3 gives 3 * 2 = 6.
        var plain = new ValuePower(level == 0 ? 1 : level) * new ValuePower(Math.Max(level - 1, 1));
        var boosted = plain * build * buffs * Player.BuffItemAll() * cores;

        var attack = boosted;
        // The miner's value is a percentage for each type in the team: 20 with 3 types gives a
        // factor of 0.6. An empty team counts as one type.
        if (kind == MinerType.MinerTroll)
            attack *= data.Value * Math.Max(1, Player.TeamTypeCount(Player.TeamIndex)) / 100f;
        attack = WithGem(attack, data.GemLevel);
        if (isOwn && Player.LayerReached != 0)
            attack *= Tuning.backInTimeAttackPer * Player.WeaponNoneValue / 100 + 1;

        if (isOwn && BattleManager.IsDebugBattle)
            foreach (var (index, step) in new object[] { rank, build, cores, buffs, boosted, attack }.Index())
                Log.Error($"{index + 1}攻击:{step}");
        return attack;
    }

    /// <param name="diff">-1 for the player's own difficulty.</param>
    public static ValuePower mineHPWithLayer(int layer, int diff = PlayersDifficulty)
    {
        // Widened to long before multiplying, so a deep layer cannot overflow an int. Layer 10 at
        // difficulty 0 has a depth of 30 and 4 * 30 * 29 = 3480 hit points.
        var depth = (long)layer * ((diff == PlayersDifficulty ? Player.Difficulty : diff) + 3);
        return 4f * new ValuePower(depth) * new ValuePower(depth - 1);
    }

    /// <summary>The hit points of a block in the mine.</summary>
    public static ValuePower mineHPWithLayerStrong(int layer)
    {
        layer = Math.Min(layer, (int)Tuning.mineHPWithLayerStrong);
        // The extra factor is a quarter of the layer. It would be 1 at layer 4, so it sets in
        // smoothly with 1.25 at layer 5.
        return layer < 5 ? mineHPWithLayer(layer) : new ValuePower(layer) * mineHPWithLayer(layer) * 0.25f;
    }

    /// <param name="diff">-1 for the player's own difficulty.</param>
    public static ValuePower bossHPWithLayer(int layer, int diff = PlayersDifficulty)
    {
        // The arms are tried from the top, so layer 1 must come before the wider ranges. The pace
        // is 3 at layer 1, 4 at layer 2, falls to 1 at layer 8 and 0.5 at layer 90, then climbs
        // back to 1 at layer 180.
        var pace = layer switch
        {
            1 => 3,
            < 8 => (8 - layer) * 0.5f + 1,
            < 90 => (90 - layer) * 0.5f / 82 + 0.5f,
            < 180 => (layer - 90) * 0.5f / 90 + 0.5f,
            _ => 1,
        };
        var square = new ValuePower(layer) * new ValuePower(layer);
        return square * mineHPWithLayer(layer + 1, diff) * (Tuning.bossHpScale * pace);
    }

    /// <summary>The gold of a block of <paramref name="countScale"/> units, at least 1.</summary>
    public static ValuePower mineCoinWithLayer(int layer, float countScale, bool addBuff)
    {
        // Layer 1 would otherwise multiply by 0. Layers 1, 2 and 3 give 1, 2 and 6.
        var plain = new ValuePower(layer) * new ValuePower(layer == 1 ? 1 : layer - 1);
        var (goldBuff, itemBuff) = (Player.BuffGoldAll(), Player.BuffItemAll());
        var core = valueWithCoreType(CoreType.CoreGold) * MineBuff(addBuff);

        // Large multipliers are applied one by one, since their product would overflow a float.
        var gold =
            goldBuff < 10000 && itemBuff < 10000
                ? plain * (goldBuff * countScale * itemBuff * core)
                : plain * countScale * goldBuff * itemBuff * core;
        return gold.value > 0 ? gold : new ValuePower(1);
    }

    /// <summary>
    /// The base grows by 1 every 500 layers, and the cast drops the fraction: layer 250 with no
    /// other bonus gives 1.5 and so 1 diamond. Unlike gold, the result can be 0.
    /// </summary>
    public static long mineDiamondWithLayer(int layer, float countScale, bool addBuff) =>
        (long)((layer / 500.0 + 1) * countScale * BuffDiamondAll(addBuff));

    public static float BuffDiamondAll(bool addBuff) => Player.BuffDiamondAll() * MineBuff(addBuff);

    public static float valueWithBuff(GlobalConfig.BuffType type) => 1 + Player.BuffValue(type) / 100f;

    /// <summary>
    /// The multiplier that the player's core of this type grants. The drill bit gives percentage points instead,
    /// and the gem box a gem level.
    /// </summary>
    /// <param name="isMainValue">False asks for the second property of a worn giant core.</param>
    public static float valueWithCoreType(CoreType type, bool isEquip = true, bool isMainValue = true)
    {
        var properties = Tuning.coreTypePropertiesDic.GetValueOrDefault((int)type);
        // A type missing from the table and one without a property here are both logged and give
        // 1.
        if (properties is null || CoreProperty(properties, type, isEquip, isMainValue) is not { } property)
            return Log.Error($"未处理类型：{type}", 1f);

        var perStep = (float)property;
        // A quality without an entry counts as 0 steps, which leaves a multiplier at 1 and the
        // drill bit and gem box at 0.
        float steps = GameConfig.countScaleOfCoreByQuality.GetValueOrDefault(Player.CoreQuality(type));
        // With a property of 5 and 4 steps the usual multiplier is 1.2, the serum's 0.8, the drill
        // bit gives 2 points and the gem box 20 levels.
        return type switch
        {
            CoreType.CoreBit => perStep / 10 * steps,
            CoreType.CoreBox => steps * perStep,
            CoreType.CoreSerum => 1 - perStep / 100 * steps,
            _ => perStep / 100 * steps + 1,
        };
    }

    public static long ResourceValueScale(ResourceType type, int layer) => 1;

    public static long ResourceExpScale(ResourceType type, int layer) => 0;

    private static float MineBuff(bool addBuff) => addBuff ? valueWithBuff(GlobalConfig.BuffType.MineAddition) : 1;

    private static float RankFactor(int quality, int star, bool isOwn)
    {
        // The product of two neighbouring numbers is even, so the integer division loses nothing:
        // quality 3 gives 6.
        float factor = quality * (quality + 1) / 2 * (quality >= (int)GlobalConfig.QualityType.God ? 4 : 1);
        // Stars add for the player's own miner and multiply for the others. Below God, quality 3
        // with 2 stars gives 6 + 6 = 12 for the own one and 6 * 4 = 24 for another.
        return isOwn ? factor + quality * star : factor * minerStarScale(star);
    }

    /// <summary>
    /// Both cores count even when not equipped; wearing one switches it to its damageEquip value.
    /// </summary>
    private static float CoreAttackFactor() =>
        valueWithCoreType(CoreType.CoreGiant, isEquip: Player.Weapon == CoreType.CoreGiant)
        * valueWithCoreType(CoreType.CoreTroll, isEquip: Player.Weapon == CoreType.CoreTroll);

    private static ValuePower WithGem(ValuePower attack, int gemLevel)
    {
        var table = Tuning.gemAttackBaseTable;
        if (gemLevel <= 0 || table is [])
            return attack;
        attack *= table[Math.Min(gemLevel, table.Count) - 1];
        // Runs just for gem levels past the table: with 10 entries, level 12 takes the last entry
        // times gemAttackBase squared.
        for (var level = table.Count; level < gemLevel; level++)
            attack *= Tuning.gemAttackBase;
        return attack;
    }

    /// <summary>
    /// The guarded arm for the worn giant core must stay above the shared giant and troll arm,
    /// which would otherwise return its damage. isMainValue has no effect on other types, and null
    /// tells the caller that the type has no property.
    /// </summary>
    private static double? CoreProperty(CoreProperties core, CoreType type, bool isEquip, bool isMainValue) =>
        type switch
        {
            CoreType.CoreGold => isEquip ? core.goldEquip : core.gold,
            CoreType.CoreRobot => isEquip ? core.moveSpeedEquip : core.moveSpeed,
            CoreType.CoreGiant when isEquip && !isMainValue => core.attackSpeedEquip,
            CoreType.CoreGiant or CoreType.CoreTroll => isEquip ? core.damageEquip : core.damage,
            CoreType.CoreDeath => isEquip ? core.attackSpeedEquip : core.attackSpeed,
            CoreType.CoreDiary => core.luckOfMiner,
            CoreType.CoreContract => core.minerProdSpeed,
            CoreType.CoreTreasureMap => core.luckOfChest,
            CoreType.CoreKey => core.chestProdSpeed,
            CoreType.CoreHourglass => core.offlineMaxMinuteMul,
            CoreType.CoreStone => core.luckOfMagicCave,
            CoreType.CoreHorn => core.skillAdd,
            CoreType.CoreBit => core.cutProb,
            CoreType.CorePendant => core.luckOfStone,
            CoreType.CoreBox => core.gemCostEffectLevel,
            CoreType.CorePortal => core.trasitionLayer,
            CoreType.CoreDetector => core.pieceSpeed,
            CoreType.CoreHammer => core.stoneProdSpeed,
            CoreType.CoreSerum => core.defPetrification,
            CoreType.CoreShoe => core.jumpLayerSpeed,
            _ => null,
        };
}
