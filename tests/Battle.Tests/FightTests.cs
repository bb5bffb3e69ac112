/*
 * Plays whole fights step by step and checks how they end, who is hit and that the same seed gives
 * the same fight. A test sets up Player first, since Start builds the battle from it, then drives
 * the battle with Step or RunTo and reads the callbacks collected in Seen. Verdict has the
 * server's check decide the same kind of fight for comparison. Ten frames make a second, so frame
 * numbers in the assertions are also times.
 */
using System.Diagnostics;

namespace Tarnby.Battle.Tests;

public class FightTests : BattleTest
{
    /// <summary>
    /// Names the file that a child process writes its trace to; whether it is set tells child and
    /// parent apart.
    /// </summary>
    private const string TraceFileVariable = "TARNBY_FIGHT_TRACE";
    private const int Kraken = 100041;

    public static TheoryData<int> Bosses => [100010, 100011, 100020, 100021, 100030, 100031, 100040, 100041];

    [Theory]
    [MemberData(nameof(Bosses))]
    public void AStrongCrewWinsAndTheReplayAgrees(int boss)
    {
        Player.HireCrew(10, level: 200);
        var battle = Start(CaveBattle, boss);
        RunTo(battle, GameStatusVictoryWait);
        var lastStep = battle.frameLogic;
        // The fight waits for the answer to the victory: five more steps neither change the
        // reported frame nor report it a second time.
        Step(battle, 5);
        var (frame, confirm) = Assert.Single(Seen.Victories);
        confirm(true);

        Assert.Equal((lastStep, GameStatusVictory), (frame, battle.gameStatus));
        Assert.All(
            battle.minerList,
            miner => Assert.Equal((UnitStatusType.Win, 1f), (miner.statusType, miner.StoneScale()))
        );
        Assert.Empty(Troubles);
        Assert.Equal((true, frame, GlobalCSV.BossIDWithLayer(1)), Verdict(CaveBattle, boss));
    }

    [Theory]
    [MemberData(nameof(Bosses))]
    public void AWeakCrewIsStoneAfterTenSecondsAndRevivedAfterTwenty(int boss)
    {
        Player.HireCrew(10);
        var battle = Start(CaveBattle, boss);
        RunTo(battle, GameStatusDefeat);
        // Frame 101 is the first after ten seconds. The flag beside the status is false for this
        // defeat and true for the one after the revival.
        Assert.Equal((101, (GameStatusDefeat, false), true), (battle.frame, Seen.Statuses[^1], battle.isDefeated));

        battle.RebornMiners();
        RunTo(battle, GameStatusDefeat);
        Assert.Equal((201, (GameStatusDefeat, true)), (battle.frame, Seen.Statuses[^1]));
        Assert.Empty(Troubles);

        var cast = Seen.Effects.Select(effect => effect.skillInfo.ID).ToHashSet();
        // The first argument is the set that must be contained: the boss has to have used at least
        // the first two skills of its list.
        Assert.Superset(GlobalCSV.unitDic[boss].skillList.Take(2).ToHashSet(), cast);
        Assert.Equal((false, 0, 0), Verdict(CaveBattle, boss));
    }

    [Fact]
    public void AVipIsRevivedOnceWithoutBeingAsked()
    {
        Player.Vip = true;
        var battle = Start(CaveBattle);
        RunTo(battle, GameStatusDefeat);
        Assert.Equal(
            [GameStatusIng, GameStatusDefeatWait, GameStatusDefeat],
            Seen.Statuses.Select(change => change.Status)
        );
        // The defeat at 101 became a wait and a revival, so the fight lasts as long as one where
        // the player asked to be revived.
        Assert.Equal(201, battle.frame);
    }

    [Fact]
    public void AReviveGivesBackHitPoints()
    {
        Player.HireCrew(3);
        var battle = Start(CaveBattle);
        battle.SetMinersDead(force: false);
        RunTo(battle, GameStatusDefeat);
        battle.RebornMiners();
        Step(battle, 50);
        // Four are the three hired miners and the main one. Still standing after 50 steps, they
        // cannot have come back without hit points.
        Assert.Equal((GameStatusIng, 4), (battle.gameStatus, battle.minerList.Count));
    }

    [Fact]
    public void ABossThatDiesWithItsMinionsIsBeatenOnce()
    {
        Player.HireCrew(3);
        var battle = Start(CaveBattle);
        var boss = battle.monsterList[0];
        battle.AddUnit(GlobalCSV.unitDic[100000], 20, default, addNow: true);

        // One minion is stepped after the boss and one before it, which is found dead only in the next step.
        battle.monsterList.Reverse();
        // The list is now first minion, boss, second minion, as the reversal came between the two
        // additions.
        battle.AddUnit(GlobalCSV.unitDic[100000], 20, default, addNow: true);
        battle.SetUnitDead(boss);
        Step(battle, 5);
        Assert.Single(Seen.Victories);
        Assert.Equal((4, 0), (battle.minerList.Count, battle.monsterList.Count));
    }

    [Fact]
    public void ARefusedVictoryIsADefeat()
    {
        var battle = Start(CaveBattle);
        battle.SetUnitDead(battle.monsterList[0]);
        Step(battle, 2);
        Seen.Victories[0].Confirm(false);
        Step(battle, 2);
        // Refusing takes the main miner away too, who was the whole team here.
        Assert.Equal((GameStatusDefeat, 0), (battle.gameStatus, battle.minerList.Count));
    }

    [Fact]
    public void AFightThatNoBossEndsStopsAtThirtySeconds()
    {
        var battle = Start(CaveBattle, Rows.Unit(1, "unitType=UnitBoss radius=900").ID);
        RunTo(battle, GameStatusDefeat);
        // The flag isDefeated stays false when time runs out and is true when the crew was beaten,
        // although both end in the same status.
        Assert.Equal((300, false), (battle.frame, battle.isDefeated));
    }

    [Theory]
    [InlineData(Golem, Quality.None, 0)]
    [InlineData(Kraken, Quality.None, 5)]
    [InlineData(Kraken, Quality.Rare, 2)]
    public void VenomStrikesHalfTheTeamOrFewerWithSerum(int boss, Quality serum, int victims)
    {
        // The counts fit half of the eleven hired, 5.5 rounded down to 5, and a quarter, 2.75
        // rounded down to 2, once the serum's 25 comes off the 50 percent. The tuning is set in
        // every case, so without a core of some quality it protects nobody. The main miner is
        // spared.
        Player.HireCrew(11);
        Player.Tuning.coreTypePropertiesDic[(int)CoreType.CoreSerum] = new() { defPetrification = 25 };
        Player.Cores[CoreType.CoreSerum] = serum;
        var battle = Start(CaveBattle, boss);
        Step(battle, 2);
        Assert.Equal(victims, battle.minerList.Count(miner => miner.IsHasBuffWithBuffID(331016)));
        Assert.Empty(battle.minerMain!.buffCurrentList);
    }

    [Fact]
    public void TheBossTeamFightsInsideTheArena()
    {
        Player.HireCrew(3);
        // The assignment sets the boss team and gives the champion the same number, so the three
        // hired before stay out of the fight.
        var champion = Player.Hire(Kind.Giant, team: Player.BossTeam = 2);
        var battle = Start(CaveBattle);
        Assert.Equal([BattleManager.MainMinerID, champion.Id], battle.minerDic.Keys);
        Assert.Equal(new(5760, 9216), battle.monsterList[0].position);
        Assert.Equal(new(5760, 7488 - 5760 + battle.minerMain!.RadiusCurrent()), battle.minerMain.position);
    }

    [Fact]
    public void VerificationForgivesANearWinAndRefusesOtherCaves()
    {
        Player.HireCrew(10, level: 60);
        var battle = Start(CaveBattle);
        RunTo(battle, GameStatusDefeat);
        Assert.InRange(battle.BossHpProgress(), 0.01f, 0.79f);
        // The crew lost, yet the check grants the win with the steps actually played. The weak
        // crew further up is refused by the same call.
        Assert.Equal((true, battle.frameLogic, GlobalCSV.BossIDWithLayer(1)), Verdict(CaveBattle, Golem));
        Assert.True(Verdict(CaveBossDouble, Golem).IsWon);
        Assert.Equal((false, 0, 0), Verdict(CaveFightEndless, Golem));
    }

    [Fact]
    public void MinersCanBeArrangedBeforeAFight()
    {
        var (giant, sapper) = (Player.Hire(Kind.Giant, level: 50).Id, Player.Hire(Kind.Bomb).Id);
        var battle = Start(CaveBossDouble, battleNow: false);
        Step(battle, 3);
        // Before the start, steps do not advance the fight's own count; there are 35 places and no
        // miners yet.
        Assert.Equal((0, 35, 0), (battle.frameLogic, battle.stanceDic.Count, battle.minerList.Count));

        var (tank, thrower) = (battle.StanceUnitMinerInit(giant)!, battle.StanceUnitMinerInit(sapper)!);
        var (front, back) = (battle.BattleStanceInfoInit(tank, 12)!, battle.BattleStanceInfoInit(thrower, 0)!);
        Assert.Equal((1, 11), (front.stanceIndex, back.stanceIndex));
        battle.StanceUnitMiner(tank, giant, front);
        battle.StanceUnitMiner(thrower, sapper, back);
        // The places are passed as the new ones: the tank goes to the back, index 11, and the
        // thrower to the front, index 1.
        battle.ExchangeStanceUnitMiner(tank, thrower, giant, sapper, back, front);
        Assert.Equal((tank, thrower), (battle.stanceMinerDic[11], battle.stanceMinerDic[1]));
        Assert.Equal((front.stancePoint, DirectType.Right), (thrower.position, thrower.faceDirect));

        Assert.True(battle.SetBattleStart(force: false));
        Assert.Equal(35, Seen.Linked.Count(unit => unit.isUnlink));
        RunTo(battle, GameStatusVictoryWait);
    }

    [Fact]
    public void TheSeedAloneDecidesAFight()
    {
        Player.HireCrew(20);
        var trace = Trace(seed: 7);
        // Changes the host's random source and log between two runs of one seed; neither may reach
        // the fight.
        BattleHost.Random = new(2);
        BattleHost.LogInfo = _ => { };
        Assert.Equal(trace, Trace(seed: 7));
        Assert.NotEqual(trace, Trace(seed: 8));
    }

    // Runs itself once more in a child process, which only writes down what it saw.
    [Fact]
    public void AnotherProcessPlaysTheSameFight()
    {
        Player.HireCrew(20);
        // The crew is hired before this branch, so child and parent start from the same team. The
        // child returns here and so starts no child of its own.
        if (Environment.GetEnvironmentVariable(TraceFileVariable) is { } wanted)
        {
            File.WriteAllLines(wanted, Trace(seed: 7));
            return;
        }
        var file = Path.GetTempFileName();
        string[] arguments =
        [
            typeof(FightTests).Assembly.Location,
            "-method",
            $"*.{nameof(AnotherProcessPlaysTheSameFight)}",
        ];
        using var child = Process.Start(
            new ProcessStartInfo("dotnet", arguments)
            {
                Environment = { [TraceFileVariable] = file },
                RedirectStandardOutput = true,
            }
        )!;
        // Reading to the end comes before waiting, because a child blocked on a full output pipe
        // would never exit.
        child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // The temporary file exists from the start, so a child that wrote nothing gives an empty
        // trace and the comparison fails. Deleting comes before the assertion so that a mismatch
        // leaves no file behind.
        var theirs = File.ReadAllLines(file);
        File.Delete(file);
        Assert.Equal(Trace(seed: 7), theirs);
    }

    private static (bool IsWon, int Steps, int Boss) Verdict(CaveType type, int boss)
    {
        List<(bool, int, int)> verdicts = [];
        GameLogic.ServerCheckBattle(
            true,
            7,
            type,
            boss,
            boss,
            0,
            0,
            (isWon, steps, id) => verdicts.Add((isWon, steps, id))
        );
        // The check answers through a callback; Single demands that it came exactly once and
        // before the call returned.
        return Assert.Single(verdicts);
    }

    private string[] Trace(int seed)
    {
        var battle = Start(CaveBattle, Kraken, seed);
        return [.. Enumerable.Range(1, 110).Select(Hashed)];

        string Hashed(int step)
        {
            Step(battle);
            // One hash for each step makes the first differing line show where two runs part.
            return $"step {step}: {battle.StateHash():X}";
        }
    }
}
