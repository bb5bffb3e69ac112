/*
 * Drives a cave battle by hand and records what it reports. The BattleTest constructor resets the
 * static hosts and installs a FakePlayer. Start then builds a BattleManager that has one Onlooker
 * as both of its delegates. Step advances the battle by one update and then delivers the player's
 * queued replies, and RunTo repeats that until a status is reached. Tests read the outcome from
 * Seen, Player and Errors. Because BattleHost and the tables are shared statics, tests must not
 * run in parallel.
 */
global using static Tarnby.Battle.GlobalEnum;
global using static Tarnby.Battle.GlobalEnum.CaveType;
global using static Tarnby.Battle.GlobalEnum.GameStatusType;
global using static Tarnby.Protocol.ResourceType;
global using CoreType = Tarnby.Battle.GlobalConfig.CoreType;
global using Kind = Tarnby.Battle.GlobalConfig.MinerType;
global using Quality = Tarnby.Battle.GlobalConfig.QualityType;

// The tables and the player are static.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Tarnby.Battle.Tests;

/// <summary>Starts each test with the shipped tables, a new player on layer 20 and an empty log.</summary>
public abstract class BattleTest
{
    protected const int Golem = 100010;

    // The error level also carries these lines, which are no trouble.
    private static readonly string[] OrdinaryLines = ["状态变化：", "状态一样？:", "完全重叠", "aimPos和position相同"];

    /// <summary>
    /// The order matters: the logger and the table reader must be in place before Install, which
    /// loads the tables through them. Setting them again here also undoes whatever reader or tables
    /// an earlier test left in the statics.
    /// </summary>
    protected BattleTest()
    {
        (BattleHost.LogError, BattleHost.LogInfo) = (Errors.Add, null);
        BattleHost.Random = new(1);
        BattleHost.ReadTable = BattleHost.ReadPackagedTable;
        BattleHost.IsReviewCN = () => false;
        ValuePower.formatType = ValuePower.FormatType.WithUnit;
        Player = FakePlayer.Install();
    }

    protected FakePlayer Player { get; }
    protected Onlooker Seen { get; private set; } = new();
    protected List<string> Errors { get; } = [];

    /// <summary>
    /// Evaluated afresh on enumeration, so it reflects the errors logged up to that moment.
    /// Repeated lines count once.
    /// </summary>
    protected IEnumerable<string> Troubles =>
        Errors.Where(line => !OrdinaryLines.Any(start => line.StartsWith(start, StringComparison.Ordinal))).Distinct();

    /// <summary>Starts a cave with the player's miners in it, the way the session does.</summary>
    protected BattleManager Start(CaveType type, int boss = Golem, int seed = 7, bool battleNow = true)
    {
        // A new Onlooker for each cave keeps the notes of an earlier battle out of this one.
        Seen = new();
        // Battle is set before the build starts, because CaveStatusChanged reads the status from
        // it and would meet null if called during the build.
        var battle = Seen.Battle = new(new GameMiners(), Seen, Seen);
        battle.BuildBattleManager(type, boss, boss, seed, 1, 0, () => battle.BuildBattleManagerMiners(), battleNow);
        // Replies that were queued during the build are delivered here, so the caller gets a
        // battle that has already heard them.
        Player.Answer();
        return battle;
    }

    /// <summary>
    /// Replies to requests made in an update arrive after that update has ended, not in the middle
    /// of it.
    /// </summary>
    protected void Step(BattleManager battle, int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            battle.UpdateBattleManager();
            Player.Answer();
        }
    }

    /// <summary>
    /// The status is checked before each step, so a battle that is already there takes none. When
    /// the limit runs out, the assertion fails and shows the status it stuck at.
    /// </summary>
    protected void RunTo(BattleManager battle, GameStatusType status, int limit = 400)
    {
        for (var i = 0; i < limit && battle.gameStatus != status; i++)
            Step(battle);
        Assert.Equal(status, battle.gameStatus);
    }
}

/// <summary>Stands in for both the session and the views, and notes what it is told.</summary>
public sealed class Onlooker : BattleManagerGameDelegate, BattleManagerUIDelegate
{
    public BattleManager Battle { get; set; } = null!;
    public bool IsSkillRunning { get; set; }
    public List<(GameStatusType Status, bool IsDefeated)> Statuses { get; } = [];
    /// <summary>
    /// The confirm callback is only stored. A test has to invoke it to answer the battle's request.
    /// </summary>
    public List<(int Frame, Action<bool> Confirm)> Victories { get; } = [];
    public List<(UnitModel Unit, ValuePower Amount, EffectValueType Type)> Hits { get; } = [];
    public List<UnitModel> Linked { get; } = [];
    public List<UnitModel> Picked { get; } = [];
    public List<SkillEffectModel> Effects { get; } = [];
    public List<string> Events { get; } = [];

    public void RequestVictory(CaveType caveType, int bossID, int frame, int teamID, Action<bool> confirm) =>
        Victories.Add((frame, confirm));

    /// <summary>
    /// Notes the battle's state at the moment of the call, so Statuses holds the sequence of
    /// changes even after the battle has moved on.
    /// </summary>
    public void CaveStatusChanged(CaveType caveType) => Statuses.Add((Battle.gameStatus, Battle.isDefeated));

    public void PickObject(UnitModel unit) => Picked.Add(unit);

    public void SecretRoomOpen(RoomInfo room) => Events.Add(nameof(SecretRoomOpen));

    public void UpdateBuffLayer() => Events.Add(nameof(UpdateBuffLayer));

    public void FoundDiamondCave() => Events.Add(nameof(FoundDiamondCave));

    public void FoundSecretCave(int count) => Events.Add(nameof(FoundSecretCave));

    public void BuildRoomCave() => Events.Add(nameof(BuildRoomCave));

    public bool IsSkillNow() => IsSkillRunning;

    public void LinkUnitModel(UnitModel unit) => Linked.Add(unit);

    public void LinkSkillEffectModel(SkillEffectModel effect) => Effects.Add(effect);

    public void UnitModelDamaged(UnitModel unit, ValuePower value, EffectValueType type, bool isCritical) =>
        Hits.Add((unit, value, type));

    public void BattleBossCraze(CaveType caveType) { }

    public void UnitModelDead(UnitModel unit) { }

    public void UnitResourceJump(UnitModel unit, Protocol.ResourceType type, long count) { }

    public void UnitUnderTouch(UnitModel unit) { }

    public void AddSpecialCave(long count) { }
}
