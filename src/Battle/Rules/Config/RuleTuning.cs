namespace Tarnby.Battle;

/// <summary>The values of the rule scripts' <c>config</c> table that the formulas read, under the scripts' names.</summary>
public sealed record RuleTuning
{
    public double styleLayerOffset { get; init; }
    public double legendaryMinerStarMax { get; init; }
    public double minerStarMax { get; init; }
    public double itemLayerOffset { get; init; }
    public double bossHpScale { get; init; }
    public double mineHPWithLayerStrong { get; init; }
    public double gemAttackBase { get; init; }
    public double backInTimeAttackPer { get; init; }
    public List<double> gemAttackBaseTable { get; init; } = [];

    /// <summary>By the number of the core type.</summary>
    public Dictionary<int, CoreProperties> coreTypePropertiesDic { get; init; } = [];
}

/// <summary>What one step of a core's quality gives. Each core type uses only its own few.</summary>
public sealed record CoreProperties
{
    public double gold { get; init; }
    public double goldEquip { get; init; }
    public double moveSpeed { get; init; }
    public double moveSpeedEquip { get; init; }
    public double damage { get; init; }
    public double damageEquip { get; init; }
    public double attackSpeed { get; init; }
    public double attackSpeedEquip { get; init; }
    public double luckOfMiner { get; init; }
    public double minerProdSpeed { get; init; }
    public double luckOfChest { get; init; }
    public double chestProdSpeed { get; init; }
    public double offlineMaxMinuteMul { get; init; }
    public double luckOfMagicCave { get; init; }
    public double skillAdd { get; init; }
    public double cutProb { get; init; }
    public double luckOfStone { get; init; }
    public double gemCostEffectLevel { get; init; }
    public double trasitionLayer { get; init; }
    public double pieceSpeed { get; init; }
    public double stoneProdSpeed { get; init; }
    public double defPetrification { get; init; }
    public double jumpLayerSpeed { get; init; }
}
