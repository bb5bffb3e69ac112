/*
 * Runs whole digs through BattleManager and checks what comes out of them: emptied layers, opened
 * secret rooms, settled resources and the changes a crew goes through. Player plays the other
 * side: its Grant and Refuses decide the reply to a request, Answer delivers replies still
 * waiting, and Settlements and Balances record what was booked. RunTo steps a battle until it
 * reaches a status, while Seen collects the events on the way. What a layer holds must be counted
 * before it is dug.
 */
namespace Tarnby.Battle.Tests;

public class MineTests : BattleTest
{
    /// <summary>
    /// The most steps a dig may take before RunTo gives up on it.
    /// </summary>
    private const int Patience = 40_000;

    [Theory]
    [InlineData(1, 0, CoreType.WeaponNone)]
    [InlineData(10, 0, CoreType.CoreTroll)]
    [InlineData(30, 5, CoreType.CoreGiant)]
    [InlineData(55, 12, CoreType.CoreRobot)]
    [InlineData(400, 29, CoreType.CoreDeath)]
    public void ACrewDigsLayerAfterLayerAndFindsTheTreasure(int layer, int crew, CoreType weapon)
    {
        (Player.Layer, Player.Weapon, Player.Grant) = (layer, weapon, LayerTests.WithChest());
        Player.HireCrew(crew);
        var battle = Start(CaveNormal);
        var (secrets, gold) = (0, 0);
        for (var i = 0; i < 6; i++)
        {
            // Read afresh in each round, because BuildRoomCaveData puts the next layer into
            // battle.room.
            var tiles = battle.room!.roomData.Cast<PointInfo>().ToList();
            secrets += battle.room.roomSecretList.Count;
            // Added up before the dig, to be compared with what the settlements report at the end.
            gold += tiles.Where(tile => tile.typeMine == ResourceGold).Sum(tile => tile.countMine);
            RunTo(battle, GameStatusEndWait, Patience);
            // By the time the battle waits for its end, no block may be left standing.
            Assert.DoesNotContain(tiles, tile => CaveConfig.IsUnitPoint(tile.type));
            RunTo(battle, GameStatusEnd, limit: 25);
            battle.BuildRoomCaveData();
        }
        // Pickups are sent in batches, so the last incomplete batch has to be sent by hand or the
        // gold would not add up.
        battle.battleManagerCave.SettleResource(null);

        // Without a secret room the next two comparisons would hold trivially, as 0 = 0.
        Assert.NotEqual(0, secrets);
        Assert.Equal(secrets, Seen.Events.Count(name => name == "SecretRoomOpen"));
        Assert.Equal(secrets, Seen.Picked.Count(unit => unit.pointInfo is { typeMine: ResourceChest, typeQuality: 3 }));
        Assert.Equal(gold, Player.Settlements.Sum(batch => batch.GoldCount));
        // Seven layers are requested: one by Start and one at the end of each of the six rounds.
        Assert.Equal((7, (2, 30)), (Player.LayersAsked, Player.LayerBonuses));
        Assert.Empty(Troubles);
    }

    [Fact]
    public void ADiamondCaveSettlesAndEndsWithItsLastBlock()
    {
        Player.HireCrew(5);
        Player.Grant = new() { DiamondCount = 20 };
        var battle = Start(CaveCave);
        RunTo(battle, GameStatusEnd, Patience);
        // A diamond cave goes straight to its end, without the GameStatusEndWait of a normal
        // layer.
        Assert.Equal([GameStatusIng, GameStatusEnd], Seen.Statuses.Select(change => change.Status));
        // Nothing here calls SettleResource, so the end of the cave must have sent the 20
        // diamonds, in a single batch.
        Assert.Equal((20, 20), (Player.Settlements.Single().DiamondCount, Player.Settlements.Single().Diamond));
    }

    [Fact]
    public void TheNextLayerWaitsForTheRules()
    {
        var battle = Start(CaveNormal);
        battle.monsterList.ForEach(battle.SetUnitDead);
        for (var i = 0; i < 100; i++)
            battle.UpdateBattleManager();
        // A hundred calls of UpdateBattleManager alone do not get past the wait. The end comes
        // only with the full steps that RunTo takes.
        Assert.Equal((GameStatusEndWait, UnitStatusType.Win), (battle.gameStatus, battle.minerMain!.statusType));
        RunTo(battle, GameStatusEnd, limit: 2);
    }

    [Fact]
    public void ARefusedLayerIsAllDirtAndStoresNothing()
    {
        // Has to be set before Start, which requests the layer.
        Player.Refuses = true;
        var battle = Start(CaveNormal);
        // Assert.All passes on an empty list, so the blocks have to be proved present first.
        Assert.NotEmpty(battle.monsterList);
        Assert.All(battle.monsterList, block => Assert.Equal(ResourceDirt, block.pointInfo!.typeMine));
        RunTo(battle, GameStatusEnd, Patience);
        Assert.Null(Player.LayerBonuses);
        Assert.DoesNotContain("UpdateBuffLayer", Seen.Events);
    }

    [Fact]
    public void ALateLayerDoesNotLandInTheFightThatReplacedIt()
    {
        var battle = new BattleManager(new GameMiners());
        battle.BuildBattleManager(
            CaveNormal,
            0,
            0,
            1,
            1,
            0,
            () => Assert.Fail("The mine was given up."),
            battleNow: true
        );
        // Starts a fight on the same manager while the reply for the mine is still outstanding.
        battle.BuildBattleManager(CaveBattle, Golem, 0, 1, 1, 0, null, battleNow: true);
        Player.Answer();
        // The late reply must neither call the mine's callback, which would fail the test, nor
        // replace the arena, 11 tiles wide, and its golem.
        Assert.Equal((Golem, 11), (battle.monsterList.Single().Info.ID, battle.room!.x));
    }

    [Fact]
    public void AMinerWithoutARoadStaysWhereItIs()
    {
        var battle = Start(CaveNormal);
        var (miner, start) = (battle.minerMain!, battle.minerMain!.position);
        // Without a tile to start from, no road can be found. The miner then stands still and an
        // error is logged.
        miner.pointNow = null;
        Step(battle, 5);
        Assert.Equal(start, miner.position);
        Assert.Contains("异常，寻路路径点数量为0", Errors);
    }

    [Fact]
    public void MinersComeGoAndChangeWhileDigging()
    {
        var battle = Start(CaveNormal);
        var record = Player.Hire(Kind.Bomb);
        var sapper = battle.AddUnitMiner(record.Id, addNow: true, isMain: false)!;
        // Adding the same record twice returns the unit already there and creates no second one.
        Assert.Same(sapper, battle.AddUnitMiner(record.Id, addNow: true, isMain: false));

        var before = sapper.AttackCurrent();
        // The handler is called right after the change, since the unit has to learn of the new
        // level while it is digging.
        record.LevelNew = 50;
        ((GameMiners)battle.battleManagerLogicDelegate).MinerDataChangedHandler(record);
        Assert.False(sapper.AttackCurrent() <= before);

        var pace = sapper.AttackSpeedCurrent();
        Player.Buffs[GlobalConfig.BuffType.Craze] = 100;
        // Called twice on purpose: a craze of 100 doubles the pace once, and a repeated update
        // must not double it again.
        battle.UpdateCrazeBuff();
        battle.UpdateCrazeBuff();
        Assert.Equal(2 * pace, sapper.AttackSpeedCurrent());

        // Waits for the first bomb. If none is laid within 1000 steps, the index below throws and
        // the test fails.
        for (var i = 0; i < 1000 && battle.skillEffectList is []; i++)
            Step(battle);
        var bomb = battle.skillEffectList[0];
        // Removing the miner must take the bomb it has laid with it, or the effect would go on
        // without an owner.
        battle.RemoveUnitMiner(record.Id);
        Assert.True(bomb.isUnlink && sapper.isUnlink && battle.skillEffectList is []);
    }

    [Fact]
    public void AGoldMinersLastBlowRaisesTheYieldAndNoBlowIsWasted()
    {
        var record = Player.Hire(Kind.Gold, value: 50);
        var battle = Start(CaveNormal);
        var block = battle.monsterList.First(unit => unit.pointInfo!.typeMine == ResourceGold);
        var blows = 0;
        for (; !block.IsDead(); blows++)
            battle.DoDamageToUnit(battle.minerDic[record.Id], block, GlobalCSV.effectDic[310000], 1);
        // The blows only kill the block. Its yield is credited here.
        battle.CheckDeadUnit(block);
        Assert.Equal(7, blows);
        // One unit of gold is worth 20 * 19 = 380 on this layer, and the miner's value of 50 makes
        // it half as much again.
        Assert.Equal(20 * 19 * block.pointInfo!.countMine * 3 / 2, battle.battleManagerCave.ResourceGoldOffset().value);
    }

    [Fact]
    public void PickupsAreSettledByTheThirtyAndShownUntilAnswered()
    {
        var keeper = Start(CaveNormal).battleManagerCave;
        for (var i = 0; i < 29; i++)
            keeper.AddResourceCount(ResourceGold, 1, 1);
        Assert.Empty(Player.Settlements);
        // The first batch goes out with this pickup, whole: 29 gold and all 3 diamonds, with
        // nothing split off.
        keeper.AddResourceCount(ResourceDiamond, 3, 1);
        keeper.AddResourceCount(ResourceGold, 2, 1);
        // A piece does not wait for a full batch. It goes out at once and takes the 2 gold along.
        keeper.AddResourceCount(ResourcePiece, 1, 1);

        Assert.Equal(
            [
                new()
                {
                    GoldCount = 29,
                    GoldValue = 29 * 380,
                    DiamondCount = 3,
                    Diamond = 3,
                },
                new()
                {
                    GoldCount = 2,
                    GoldValue = 760,
                    PieceNum = 1,
                    HasCave = true,
                    HasDiamondCave = true,
                },
            ],
            Player.Settlements
        );
        // Amounts sent but not yet answered still count in the offsets: 29 + 2 gold and 3
        // diamonds.
        Assert.Equal((31 * 380, 3), (keeper.ResourceGoldOffset().value, keeper.ResourceDiamondOffset()));
        Player.Answer();
        // The reply brings the new balances, so the offsets have to drop to zero or the amounts
        // would be shown twice.
        Assert.Equal((0, 0), (keeper.ResourceGoldOffset().value, keeper.ResourceDiamondOffset()));
        Assert.Equal((3, 700, new ValuePower(900)), Player.Balances);
        Assert.Equal("FoundSecretCave", Seen.Events[^1]);
    }

    [Fact]
    public void AFailedSettlementLeavesTheBalancesAlone()
    {
        var keeper = Start(CaveNormal).battleManagerCave;
        var continued = 0;
        // Set only after Start, so that the layer is granted and just the settlement is refused.
        Player.Refuses = true;
        keeper.AddResourceCount(ResourceDiamond, 3, 1);
        keeper.SettleResource(() => continued++);
        Player.Answer();
        // The caller's continuation still runs exactly once, and the refused diamonds leave the
        // offset without reaching the balances.
        Assert.Equal((1, 0, null), (continued, keeper.ResourceDiamondOffset(), Player.Balances));
    }
}
