/*
 * Runs the real game from a save and checks that the views on screen agree with the units of the
 * battle model. Cave is the model and View its display; both are read afresh from GameManager at
 * each use, and hold something only while TestGame.Play runs the game. The tests change the model,
 * let time pass and then look at the views.
 */
namespace Tarnby.Game.Tests;

public class UnitViewTests
{
    private static BattleManager Cave => GameManager.battleManager!;

    private static BattleManagerUI View => GameManager.battleManagerUI!;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ARevivedMinerIsShownAgainWhetherOrNotHisViewHadGone(float secondsDead) =>
        TestGame.Play(
            Save.MidGame,
            player => (player.Layer, player.PieceNum) = (75, 6),
            game =>
            {
                GameManager.StartCave(CaveType.CaveBattle, 1);
                // The cave asked for is not there at once, and units picked before the change
                // would belong to the old one.
                game.Host.RunUntil(() => Cave.caveType == CaveType.CaveBattle);
                var miner = Cave.minerList.First(miner => miner != Cave.minerMain);
                miner.hpCurrent = default;
                game.Host.Advance(secondsDead);
                // A dead miner's view lasts about 3 seconds, so one case revives him with the view
                // still up and the other after it has gone.
                Assert.Equal(secondsDead > 3, View.uiWithUnitModel(miner) is null);

                Cave.RebornMiners();
                game.Host.Advance(3);
                // Exactly one view: none would leave him unseen, and two would mean that the old
                // view stayed beside a new one.
                Assert.Single(View.FindAll<UnitUI>(), view => view.unitModel == miner);
            }
        );

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMinerShovedAsTheFightEndsStaysWhereHeIs(bool isWon) =>
        TestGame.Play(
            Save.MidGame,
            player => (player.Layer, player.PieceNum) = (75, 6),
            game =>
            {
                const int Shove = 331021;
                const int Stone = 331012;
                GameManager.StartCave(CaveType.CaveBattle, 1);
                game.Host.RunUntil(() => Cave.caveType == CaveType.CaveBattle);
                var miner = Cave.minerMain!;
                miner.AddBuff(GlobalCSV.buffDic[Shove], null, 400, 1)!.beatPower = new(400, 0);
                if (isWon)
                    Cave.SetUnitDead(Cave.monsterList[0]);
                else
                    miner.AddBuff(GlobalCSV.buffDic[Stone], null, 0, 1);

                game.Host.Advance(1);
                // The shove must still be active, or the distance below would prove nothing about
                // it.
                Assert.True(miner.IsHasBuffWithBuffID(Shove));
                Assert.InRange(miner.DistanceWithPosition(View.uiWithUnitModel(miner)!.unitPosition), 0, 500);
            }
        );

    [Fact]
    public void DiggingLeavesNoViewsBehindAndTheCameraFollows() =>
        TestGame.Play(
            Save.Late,
            game =>
            {
                game.Host.Advance(40);
                // Waits out a change of cave in progress, during which views of the old cave could
                // still be found.
                game.Host.RunUntil(() => GameManager.caveReq is null && !GlobalController.loadUI.IsDrawn);
                game.Host.Frame();
                Assert.DoesNotContain(
                    View.FindAll<UnitUI>(),
                    view => view.unitModel.isUnlink || view.unitModel.IsDead()
                );
                Assert.InRange(View.FindAll<JumpSprite>().Count(), 0, 60);
                Assert.Equal(View.uiOfMinerMe()!.WorldPosition, Stage.Camera.WorldPosition);
                Assert.Empty(game.Errors);
            }
        );
}
