using static Tarnby.Game.GlobalController;

namespace Tarnby.Game.Tests;

public class MainScreenTests
{
    [Fact]
    public void EachSkillPaysOnceAndThenCoolsDown() =>
        TestGame.Play(
            Save.Late,
            game =>
            {
                foreach (var skill in (SkillType[])[SkillType.Dig, SkillType.Craze, SkillType.FastTime])
                {
                    game.Host.Tap($"skill{skill}");
                    game.Host.RunUntil(() =>
                        Store.skillTimeDic[skill] > 0 && GameManager.skillCurrent == SkillType.All
                    );
                    if (fastTimeRewardUI.Active)
                        game.Host.Tap("readBT");
                    game.Host.Tap($"skill{skill}");
                    Assert.Equal(SkillType.All, GameManager.skillCurrent);
                }
                Assert.Single(mainUI.FindAll<BuffIconUI>());
                Assert.Empty(game.StoreDifferences());
            }
        );

    [Theory]
    [InlineData("rebornBT", 750)]
    [InlineData("FreeBT", 0)]
    public void ADefeatedCrewIsRevivedForThePriceShownOrForAVideo(string button, int price) =>
        TestGame.Play(
            Save.MidGame,
            player => (player.Layer, player.PieceNum) = (75, 6),
            game =>
            {
                game.Host.Tap("battleBT");
                game.Host.RunUntil(() => rebornUI.Active);
                Assert.Contains("750", game.Host.Texts);
                var diamonds = game.Stored.Diamond;
                game.Host.Tap(button);
                game.Host.RunUntil(() => GameManager.battleManager!.gameStatus == GameStatusType.GameStatusIng);
                Assert.Equal((false, diamonds - price), (rebornUI.Active, game.Stored.Diamond));
                Assert.Empty(game.StoreDifferences());
            }
        );

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfflineEarningsAreCreditedWhenAcceptedAndAVideoDoublesThem(bool video) =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                game.StayAway(TimeSpan.FromHours(2));
                game.Host.RunUntil(() => offlineUI.Active);
                var (before, earned) = (game.Stored.Diamond, GlobalGame.offlineReward!.diamond);
                if (video)
                {
                    game.Host.Tap("FreeBT");
                    game.Host.RunUntil(() => GlobalGame.offlineReward!.isDoubled);
                    Assert.Equal(2 * earned, GlobalGame.offlineReward!.diamond);
                }
                game.Host.Tap("readBT");
                game.Host.RunUntil(() => !offlineUI.Active);
                Assert.True(earned > 0 && game.Stored.Diamond >= before + (video ? 2 : 1) * earned);
                Assert.Empty(game.StoreDifferences());
            }
        );

    [Fact]
    public void AThingThatArrivesWhileItsButtonShrinksKeepsTheButton() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                foreach (var cores in (int[])[0, 1])
                {
                    User.CoreCount = cores;
                    eventsUI.RefreshCore(false);
                    game.Host.Advance(0.3f);
                }
                game.Host.Advance(1);
                game.Host.Tap("coreEvent");
                Assert.True(coreOpenUI.Active);
            }
        );

    [Fact]
    public void ASecondRewardRunsTheFirstOnesCloseActionOnce() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var closed = new List<int>();
                gotUI.BuildDiamond(1, () => closed.Add(1));
                gotUI.BuildCore(2, () => closed.Add(2));
                game.Host.Tap("rewardMask");
                gotUI.BuildCave();
                game.Host.Tap("rewardMask");
                Assert.Equal([1, 2], closed);
            }
        );

    [Fact]
    public void TheBagUpgradesChangesTheTeamAndEquipsAWeapon() =>
        TestGame.Play(
            Save.Late,
            game =>
            {
                var host = game.Host;
                host.Tap("minersBT");
                host.Advance(0.5f);
                host.Tap("upgradeBT");
                game.Idle();
                host.Tap("upgradeBT10");
                game.Idle();
                Assert.True(game.Stored.Miners[0].LevelNew >= 2011);

                var weapon = Store
                    .coreDic.First(core => GlobalGame.isCoreWeapon(core.Key) && core.Value.Quality > 0)
                    .Key;
                host.Tap("leaderWeaponBT");
                host.Tap(bagsUI.Find(weapon.ToString())!.FindAll<SelectBT>().Single().button);
                game.Idle();
                Assert.Equal((int)weapon, game.Stored.Weapon);

                host.Tap("minersTab");
                host.Tap("team1");
                game.Idle();
                host.Tap(bagsUI.FindAll<SelectBT>().First(box => !box.isSelect()).button);
                game.Idle();
                host.Tap("teamSettingBT");
                host.Tap("team2");
                game.Idle();
                Assert.Equal(
                    (1, 1, 2),
                    (game.Stored.ActiveTeam, game.Stored.Teams[1].MinerIds.Count, game.Stored.BossTeam)
                );
                Assert.Empty(game.StoreDifferences());
            }
        );
}
