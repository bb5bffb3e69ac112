namespace Tarnby.Battle;

/// <summary>A block of combat stats. All but the first two are points out of <see cref="StatModel.statMax"/>.</summary>
public class StatInfo
{
    public ValuePower hp;
    public ValuePower attack;
    public long armor;
    public long criticalStrike;
    public long speed;
    public long skillEffect;

    public static NumberFraction CriticalScale() => new(2, 1);

    public ValuePower HpAll() => hp;

    public ValuePower AttackAll() => attack;

    public long ArmorAll() => armor;

    public long CriticalAll() => criticalStrike;

    public long SpeedAll() => speed;

    public long SkillEffectAll() => skillEffect;

    public void AddStatInfo(StatInfo other, long scale)
    {
        hp += other.hp * (float)scale;
        attack += other.attack * (float)scale;
        armor += other.armor * scale;
        criticalStrike += other.criticalStrike * scale;
        speed += other.speed * scale;
        skillEffect += other.skillEffect * scale;
    }
}

/// <summary>A unit's stats together with what they are worked out from.</summary>
/// <param name="level">For bosses and blocks, the layer.</param>
public sealed class StatModel(int level, int star) : StatInfo
{
    internal const long StatMax = 100;

    public int level = level;
    public int star = star;
    public UnitInfo? unitInfo;
    public MinerData? minerData;
    public long moveSpeed;
    public long statMax;

    // Carried into fights, but no stat depends on them.
    public Dictionary<int, int>? equipmentList;
    public Dictionary<int, int>? gems;
    public StatInfo? collectionStat;
    public StatInfo? skinStat;

    /// <summary>The strength of the miner's speciality.</summary>
    internal int MinerValue => minerData?.Value ?? 0;

    public void SetMinerData(MinerData? miner, int talentID)
    {
        minerData = miner;
        if (miner is not null)
            unitInfo = GlobalCSV.UnitInfoWithID(MinerID((Protocol.MinerType)miner.Type, talentID));
    }

    /// <summary>The player's own miner is of the kind of its weapon.</summary>
    public bool IsMinerType(MinerType type) =>
        minerData is { Type: var kind }
        && (int)type == (kind == (int)MinerType.MinerMe ? (int)BattleHost.Player.Weapon : kind);

    public void UpdateStatInfo()
    {
        if (unitInfo is null)
        {
            Log.Error("无UnitInfo");
            return;
        }
        (moveSpeed, statMax) = (unitInfo.moveSpeed, StatMax);
        if (unitInfo.minerType.IsMiner())
        {
            attack = minerData is null ? ValuePower.Zero : GlobalMath.minerAttackWithMinerData(minerData);
            hp = new(1);
            armor = criticalStrike = speed = 0;
            return;
        }
        attack = new(1);
        hp = unitInfo.unitType switch
        {
            UnitBoss => GlobalMath.bossHPWithLayer(level),
            UnitMineSecret => GlobalMath.bossHPWithLayer(level) * 0.2f,
            UnitMine => GlobalMath.mineHPWithLayerStrong(level),
            var other => Log.Error($"异常类型:{other}", GlobalMath.mineHPWithLayerStrong(level)),
        };
    }

    /// <summary>Fresh stats from the same sources, which later changes to these do not reach.</summary>
    internal StatModel Snapshot() =>
        new StatModel(level, star)
        {
            unitInfo = unitInfo,
            minerData = minerData,
            equipmentList = equipmentList,
            gems = gems,
            collectionStat = collectionStat,
            skinStat = skinStat,
        }.Updated();

    internal StatModel Updated()
    {
        UpdateStatInfo();
        return this;
    }
}
