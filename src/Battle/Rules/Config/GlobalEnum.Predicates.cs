/*
 * Answers questions about enumeration values through extension methods and small lookups. The
 * switches list the known members and send anything else to Log.Error, which logs it and returns a
 * neutral answer, so a new member shows up in the log instead of stopping the simulation. Two
 * things reach beyond a plain lookup: MinerLevel writes to the record it is given, and the MinerID
 * overload for records reads the player's current weapon.
 */
using Status = Tarnby.Battle.GlobalEnum.UnitStatusType;

namespace Tarnby.Battle;

public static partial class GlobalEnum
{
    public const int headBaseID = 1000000;

    /// <summary>
    /// Miner rows are numbered from here, 100 to a kind, with the talent added: kind 3 with talent
    /// 2 is 110000 + 300 + 2 = 110302. A talent of 100 or more would run into the next kind.
    /// </summary>
    private const int FirstMinerID = 110000;

    /// <summary>
    /// Holds CaveNormal and the caves for which IsTeamWithBossID is true, so a new cave of that
    /// sort has to be entered in both.
    /// </summary>
    public static readonly IReadOnlyList<CaveType> caveTeamList =
    [
        CaveNormal,
        CaveBattle,
        CaveStoneDiamond,
        CaveManyMonster,
        CaveBossResearch,
    ];

    /// <summary>A record that has only the old, narrow level gets it copied into the wide one first.</summary>
    public static long MinerLevel(MinerData miner)
    {
        // Zero or less counts as not yet filled: Level 7 with LevelNew 0 stores and returns 7.
        // Once LevelNew is positive, Level is no longer looked at.
        if (miner.LevelNew <= 0)
            miner.LevelNew = miner.Level;
        return miner.LevelNew;
    }

    /// <summary>
    /// True if the two share at least one flag: 011 and 110 share 010. A zero value overlaps
    /// nothing, not even itself.
    /// </summary>
    public static bool IsOverlaps(this UnitType type, UnitType other) => (type & other) != 0;

    /// <summary>
    /// The statuses that do not loop are listed too, so that only an unlisted one reaches the log.
    /// </summary>
    public static bool IsLoop(this Status status) =>
        status switch
        {
            Status.Idle or Status.Walk or Status.WalkAlso or Status.Spell or Status.Win or Status.Stun => true,
            Status.None or Status.Born or Status.Dead or Status.Jump or Status.Show => false,
            Status.Atk or Status.Skill or Status.SpellBefore or Status.SpellAfter => false,
            _ => Log.Error($"新动作是否需要循环:{status}", false),
        };

    /// <summary>Whether the stance holds one attacker only. The diagonal ones can be shared.</summary>
    public static bool IsStanceOnlyOne(this StanceType stance) =>
        stance switch
        {
            StanceFront or StanceUp or StanceDown or StanceLeft or StanceRight => true,
            StanceLeftUp or StanceLeftDown or StanceRightUp or StanceRightDown => false,
            _ => Log.Error($"新类型：{stance}", true),
        };

    /// <summary>
    /// Gives a sign for each axis. A straight stance decides only one axis and takes 1 on the
    /// other, so StanceLeft is (-1, 1) and neither component is ever 0.
    /// </summary>
    public static LogicPoint StanceSign(this StanceType stance) =>
        stance switch
        {
            StanceUp or StanceRight or StanceRightUp => new(1, 1),
            StanceDown or StanceRightDown => new(1, -1),
            StanceLeft or StanceLeftUp => new(-1, 1),
            StanceLeftDown => new(-1, -1),
            _ => Log.Error($"新类型：{stance}", new LogicPoint(1, 1)),
        };

    /// <summary>Whether the resource is dug from a mine block.</summary>
    public static bool IsMine(this ResourceType type) =>
        type is ResourceGold or ResourceDiamond or ResourcePiece or ResourceDirt;

    public static bool IsMine(this MineType type) => type != MineType.MineNone;

    public static bool IsMiner(this MinerType type) => type != MinerType.MinerNone;

    /// <summary>
    /// MinerNone has no arm and would be logged, so rule it out with IsMiner where it can occur.
    /// </summary>
    public static bool IsRanged(this MinerType type) =>
        type switch
        {
            MinerType.MinerGold or MinerType.MinerRobot or MinerType.MinerGiant or MinerType.MinerDeath => false,
            MinerType.MinerPriest or MinerType.MinerBomb or MinerType.MinerRepair => true,
            _ => Log.Error($"新的矿工类型:{type}", false),
        };

    public static int MinerID(MinerType type) => FirstMinerID + 100 * (int)type;

    /// <summary>The unit row of a miner record's kind. The player's own miner takes the row of its weapon.</summary>
    public static int MinerID(Protocol.MinerType type, int talentID) =>
        MinerID(type == Protocol.MinerType.MinerMe ? (MinerType)BattleHost.Player.Weapon : (MinerType)type) + talentID;

    public static int ID(this MonsterType type) => (int)type;

    public static int ID(this MineType type) => 1;

    public static bool IsTeamWithBossID(this CaveType type) =>
        type switch
        {
            CaveBattle or CaveStoneDiamond or CaveManyMonster or CaveBossResearch => true,
            CaveNormal or CaveBossDouble or CaveFightEndless => false,
            _ => UnknownCave(type),
        };

    /// <summary>
    /// The range test relies on the order of the CaveType numbers. IsSettleResource repeats it
    /// before negating this result, because the false given for an unknown cave would otherwise
    /// turn into true.
    /// </summary>
    public static bool IsBattle(this CaveType type) =>
        type is >= CaveNormal and <= CaveFightEndless ? type is not (CaveNormal or CaveCave) : UnknownCave(type);

    public static bool IsEndless(this CaveType type) =>
        type is >= CaveNormal and <= CaveFightEndless ? type == CaveFightEndless : Log.Error("新增的矿洞类型", false);

    /// <summary>Whether what is dug in the cave is settled with the rules.</summary>
    public static bool IsSettleResource(this CaveType type) =>
        type is >= CaveNormal and <= CaveFightEndless ? !type.IsBattle() : UnknownCave(type);

    /// <summary>
    /// Accepts every declared member, where its neighbours test a range, so only an undeclared
    /// number is logged.
    /// </summary>
    public static bool IsCycle(this CaveType type) =>
        Enum.IsDefined(type) ? type is CaveStoneDiamond or CaveManyMonster or CaveBossResearch : UnknownCave(type);

    public static int BGMIndex(this CaveType type) => 0;

    /// <summary>
    /// Goes by the name's prefix, case included, so a new product named that way counts without a
    /// change here.
    /// </summary>
    public static bool IsSkin(this Protocol.ProductType type) =>
        type.ProtoName().StartsWith("ProductSkin", StringComparison.Ordinal);

    /// <summary>The colour of a number that floats up from a unit.</summary>
    public static Rgba ToColor(this EffectValueType type, bool isMiner) =>
        type switch
        {
            EffectValueHeal => Rgba.FromBytes(35, 232, 54),
            EffectValueDamage => isMiner ? Rgba.FromBytes(228, 31, 31) : Rgba.FromBytes(255, 211, 0),
            EffectValueArmor => Rgba.White,
            _ => Log.Error($"新类型：{type}", Rgba.White),
        };

    public static Rgba ToColor(this Protocol.QualityType quality) =>
        quality switch
        {
            Protocol.QualityType.QualityNone => Rgba.FromBytes(199, 183, 166),
            Protocol.QualityType.QualityCommon => Rgba.White,
            Protocol.QualityType.QualityRare => Rgba.FromBytes(113, 209, 255),
            Protocol.QualityType.QualityEpic => Rgba.FromBytes(238, 166, 255),
            Protocol.QualityType.QualityLegendary => Rgba.FromBytes(255, 203, 143),
            _ => Log.Error("新类型", Rgba.Grey),
        };

    /// <summary>
    /// Common is white in ToColor and grey here; the others pass through, and an unknown one is
    /// logged there.
    /// </summary>
    public static Rgba ToColorBackground(this Protocol.QualityType quality) =>
        quality == Protocol.QualityType.QualityCommon ? Rgba.Grey : quality.ToColor();

    private static bool UnknownCave(CaveType type) => Log.Error($"新增的矿洞类型:{type}", false);
}
