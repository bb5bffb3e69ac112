/*
 * Drives the main loop with chosen frame lengths and checks that mining, skills, VIP, going back
 * in time, room changes and music behave over time. Host.FrameSeconds decides how much time one
 * frame carries, so tests set it long to force catching up or to cover minutes quickly. Many tests
 * end by comparing the store with the rules through StoreDifferences. Listener pulls sound from
 * the mixer in step with the frames, which lets the track's position be measured in what is heard.
 */
using System.Runtime.CompilerServices;

namespace Tarnby.Game.Tests;

public class MainLoopTests
{
    [Fact]
    public void AFrameRunsOneStepAtMostAndCarriesTheRest() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var (battle, before) = (GameManager.battleManager!, GameManager.battleManager!.frameLogic);
                // The steps owed after the long frame: the time left over from earlier frames plus
                // 0.42 seconds, in whole steps. If a step took 0.1 seconds and 0.05 were left
                // over, 0.47 would give 4.
                var due = (int)((GameManager.durationGame + 0.42) / GameConfig.dtCave);
                game.Host.FrameSeconds = 0.42f;
                game.Host.Frame();
                Assert.Equal(before + 1, battle.frameLogic);

                // Thirty of these frames add only three millionths of a second, so the steps still
                // to come are paid from the time carried over, one in each frame.
                game.Host.FrameSeconds = 1e-7f;
                for (var frame = 0; frame < 30; frame++)
                    game.Host.Frame();
                Assert.Equal(before + due, battle.frameLogic);
            }
        );

    [Fact]
    public void PowerSavingDimsAfterAMinuteAndVipRunsOutByItself() =>
        TestGame.Play(
            Save.MidGame,
            player => player.VipExpireAt = Time.Clock.GetUtcNow().ToUnixTimeSeconds() + 65,
            game =>
            {
                (GlobalPrefs.Light, game.Host.FrameSeconds) = (true, 0.25f);
                // The touch starts the idle minute afresh, so that the 59 seconds below are
                // counted from here.
                game.Host.Tap(Vector2.Zero);
                game.Host.Advance(59);
                Assert.Equal((1, true), (Stage.Brightness, GlobalGame.isVip));
                // Now 67 seconds have passed, beyond both the idle minute and the 65 seconds of
                // VIP. Nothing but the passing of time ends either.
                game.Host.Advance(8);
                Assert.True(Stage.Brightness < 1);
                Assert.False(GlobalGame.isVip);
                game.Host.Tap(Vector2.Zero);
                Assert.Equal(1, Stage.Brightness);

                game.Host.Press(Key.Back);
                Assert.Contains(Tr("QuitTip"), game.Host.Texts);
            }
        );

    [Fact]
    public void FastTimePaysItsRewardBitByBitInPlaceOfTheMine() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var reward = new RewardInfo
                {
                    diamond = 300,
                    passDiamond = 100,
                    passLayer = 2,
                };
                reward.chests.AddRange(
                    Enumerable.Range(900, 10).Select(id => new Protocol.ChestData { Id = id, Quality = 1 })
                );
                // Taken before anything is added, so the checks below count from the state without
                // the reward.
                var (chests, frame, diamonds) = (
                    Store.chestsList.Count,
                    GameManager.battleManager!.frameLogic,
                    GameManager.DiamondValueAll()
                );
                // The whole 400, made of diamond and passDiamond, goes into the store up front.
                // The total on show must nevertheless climb only as the skill pays it out.
                Store.UserAddDiamond(400);
                (GlobalGame.skillReward, GlobalGame.skillRewardLast, GlobalGame.isSkillStart) = (reward, new(), true);
                GameManager.DoSkillFastTime(reward);

                game.Host.FrameSeconds = 1;
                game.Host.Frame();
                // After one second a quarter of the diamonds and three of the ten chests have
                // arrived.
                Assert.Equal((chests + 3, diamonds + 100), (Store.chestsList.Count, GameManager.DiamondValueAll()));
                game.Host.FrameSeconds = 5;
                game.Host.Frame();
                // A single frame of five seconds has to hand over all that is left, and no more
                // than that.
                Assert.Equal((chests + 10, diamonds + 400), (Store.chestsList.Count, GameManager.DiamondValueAll()));
                // The two passed layers lead from 15 to 17. The unchanged frameLogic shows that
                // the mine did not dig while the reward was paid.
                Assert.Equal(
                    (17, frame, false),
                    (User.LayerAll(), GameManager.battleManager.frameLogic, GlobalGame.isSkill)
                );
            }
        );

    [Fact]
    public void APriceThatNeedsTheCavesDiamondsSettlesFirst() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                game.Host.RunUntil(() => GameManager.DiamondValueOffset() > 0, seconds: 120);
                // The whole amount on show, including what the cave has earned but not yet
                // settled, so User.Diamond alone cannot cover it.
                var price = GameManager.DiamondValueAll();
                var balances = new List<long>();
                // The first price is covered by the settled diamonds and its action runs at once.
                // The second has to wait for a settlement, so the list holds a single balance
                // until the game has been idle.
                GameManager.CheckDiamondEnough(User.Diamond, () => balances.Add(User.Diamond));
                GameManager.CheckDiamondEnough(price, () => balances.Add(User.Diamond));
                Assert.True(Assert.Single(balances) < price);
                game.Idle();
                // The postponed action sees the full price in the settled balance, not merely in
                // the total on show.
                Assert.Equal(price, balances[1]);
            }
        );

    [Fact]
    public void JumpPointsAreUsedByThemselvesAndGoingBackInTimeReturnsThePlayer() =>
        TestGame.Play(
            Save.Late,
            game =>
            {
                GlobalPrefs.AutoShoe = true;
                game.Host.RunUntil(() => User.JumpPoint == 0, seconds: 120);
                Assert.Empty(game.StoreDifferences());
                Assert.Equal((130, false), (User.LayerAll(), GlobalGame.isBackInTime));
                // With no jump points left, even the mere check has to say no.
                Assert.False(GameManager.UseJumpPoints(check: true));

                var answers = new List<bool>();
                // Two requests in a row, as from a double tap. The second is refused while the
                // first is still under way, which is why false arrives before true.
                GlobalGame.BackInTime(answers.Add);
                GlobalGame.BackInTime(answers.Add);
                Assert.Empty(game.StoreDifferences());
                Assert.Equal([false, true], answers);
                // Going back lowers the current layer from 130 to 81, while the highest layer
                // reached is kept.
                Assert.Equal((81, 130), (User.LayerAll(), User.LayerReached));
            }
        );

    [Fact]
    public void GoingBackInTimePastAPickaxeTierRaisesTheLeaderAtOnce() =>
        TestGame.Play(
            Save.Late,
            player => player.Layer = 150,
            game =>
            {
                // Pins down the start, no weapon and the lowest quality, so that the rise below
                // can only come from going back.
                Assert.Equal((CoreType.WeaponNone, 1), ((CoreType)User.Weapon, Store.minerMe.Quality));
                var answers = new List<bool>();
                GlobalGame.BackInTime(answers.Add);
                Assert.Empty(game.StoreDifferences());
                Assert.Equal([true], answers);
                // The leader gets the new quality together with the highest value for it, without
                // a further step by the player.
                Assert.Equal(
                    (2, GlobalGame.MinerValueMax(QualityType.Rare)),
                    (Store.minerMe.Quality, Store.minerMe.Value)
                );
            }
        );

    [Fact]
    public void AVipsDiamondCaveIsClaimedAndDugByItself() =>
        TestGame.Play(
            Save.Vip,
            player => player.ResourcePool.DiamondCaveCount = 1,
            game =>
            {
                (GlobalPrefs.BlockDiamondCave, game.Host.FrameSeconds) = (true, 0.05f);
                game.Host.RunUntil(() => GameManager.battleManager!.caveType == CaveType.CaveCave, seconds: 300);
                // The automatic claim has already used the one cave in the pool, so a find
                // reported now must not bring up another.
                GlobalGame.FoundDiamondCave();
                Assert.False(GlobalGame.HasDiamondCave());

                var diamonds = GameManager.DiamondValueAll();
                game.Host.RunUntil(() => GameManager.battleManager!.caveType == CaveType.CaveNormal, seconds: 300);
                Assert.Empty(game.StoreDifferences());
                // The settled diamonds alone now exceed everything that was on show before the
                // cave was dug, unsettled earnings included.
                Assert.True(User.Diamond > diamonds);
            }
        );

    [Fact]
    public void TenMinutesOfDiggingKeepTheStoreAndTheServerInStep() =>
        TestGame.Play(
            Save.Late,
            player => player.AutoSellConfig.Config.Add("0.0.1"),
            game =>
            {
                // Counted before the ten minutes, so the check below proves that digging found
                // something and the comparison is not between two idle sides.
                var finds = Finds();
                (GlobalPrefs.AutoUpgrade, GlobalPrefs.AutoUpgradeMe, game.Host.FrameSeconds) = (true, true, 0.05f);
                GlobalGame.AddBuffMine(1);
                game.Host.Advance(600);
                // Stops the mine, so that nothing new is earned while the two sides are compared.
                // The two seconds after it let what is under way come to an end.
                GlobalGame.isBackInTime = true;
                game.Host.Advance(2);

                Assert.True(Finds() > finds);
                Assert.True(Store.minerMe.LevelNew > 2000);
                Assert.Empty(game.StoreDifferences());
                game.Sync();
                Assert.Empty(game.Errors.Concat(game.ServerLog));

                static int Finds() => Store.minersNone.Count + Store.chestsList.Count + Store.stonesList.Count;
            }
        );

    [Fact]
    public void RoomsOfTheRulesStillChangeAndHostABoss() =>
        TestGame.Play(
            Save.MidGame,
            player => player.PieceNum = 6,
            game =>
            {
                Assert.False(GlobalGame.GotoNextLayer(next: false, showWin: false));
                // The room is changed directly, and the wait for loading to end is needed before
                // the new room's text can be looked for.
                GlobalController.main.Exchange(null, ExchangeLayerType.Normal);
                game.Host.RunUntil(() => GlobalGame.loading == GlobalGame.LoadType.Not);
                Assert.Contains("【1-15】", game.Host.Texts);

                Assert.True(GlobalGame.GotoBoss(gonow: true));
                // The boss comes in through a room change of its own, and BossDefeat leaves
                // through another, so each is awaited before the next step.
                game.Host.RunUntil(() => GlobalGame.bossBattle);
                GlobalGame.BossDefeat();
                game.Host.RunUntil(() => GlobalGame.loading == GlobalGame.LoadType.Not);
                Assert.False(GlobalGame.bossBattle);
            }
        );

    [Fact]
    public void TheMineTrackPlaysOnThroughTenRoomChanges() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                // The music alone, as the device hears it.
                GlobalAudio.SoundVolume(false);
                var device = new Listener(game.Host);
                var mine = GlobalResources.resourceForKey<AudioClip>($"Audio/BGM{(int)GameManager.DepthMusic}")!;
                // The samples are the result of a task, so the test waits for them first; a track
                // that takes longer than a minute fails here and not in the comparison.
                Assert.True(mine.Samples.Wait(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken));
                var track = mine.Samples.Result;
                device.Until(() => Mixer.Music.Clip == mine && Mixer.Music.Volume == 1);
                // Until plays no frame if its condition already holds, and Last would then still
                // be empty. One more frame makes sure there is sound to compare.
                device.Frame();
                var start = TrackPlace.Of(track, device.Last);
                Assert.True(start >= 0, "The mine's track is not what is heard.");
                // Last holds two values for each stereo frame, so half its length is taken off to
                // reach the place where it began, the same point that start refers to.
                var heardFrom = device.Pulled - device.Last.Length / 2;

                for (var change = 1; change <= 10; change++)
                {
                    GameManager.battleManager!.TryEndCave(true);
                    // The cover has to be seen first. Without this wait the next condition would
                    // already hold before the change had begun, and nothing would be tested.
                    device.Until(() => GlobalController.loadUI.IsDrawn);
                    device.Until(() => !GlobalController.loadUI.IsDrawn && Mixer.Music.Volume == 1);
                    device.Frame();
                    // The track has moved on by as many frames as were pulled since the first
                    // measurement, and wraps at its end. With a track of 1000 frames, a start at
                    // 900 and 250 pulled since, it should be at 150.
                    var expected = (start + device.Pulled - device.Last.Length / 2 - heardFrom) % (track.Length / 2);
                    Assert.True(
                        TrackPlace.IsAt(track, device.Last, expected),
                        $"After room change {change} the track is at frame {TrackPlace.Of(track, device.Last)}, not {expected}."
                    );
                }
            }
        );

    // Going back in time changes the mine's style without a room change; its track follows at once.
    [Fact]
    public void GoingBackInTimeToAnotherStylePlaysThatStylesTrack() =>
        TestGame.Play(
            Save.Late,
            player => player.Layer = 150,
            game =>
            {
                static AudioClip Track(int style) => GlobalResources.resourceForKey<AudioClip>($"Audio/BGM{style}")!;
                var before = User.StyleWithLayer();
                // The old style's track must be playing first, or the change below could not be
                // told from the music's first start.
                game.Host.RunUntil(() => Mixer.Music.Clip == Track(before));

                game.Host.Tap("backInTimeEvent");
                game.Host.Tap("doBT");
                game.Host.Tap(Tr("OK"));
                game.Host.RunUntil(() => !GlobalController.backInTimeUI.Active && !GlobalGame.isBackInTime);
                // If both layers had the same style, the check on the track would pass without any
                // change.
                Assert.NotEqual(before, User.StyleWithLayer());
                // The old track fades out in a second at most, well before the next room.
                game.Host.RunUntil(() => Mixer.Music.Clip == Track(User.StyleWithLayer()), seconds: 2);
            }
        );

    /// <summary>Pulls a frame's worth of sound from the mixer at each frame of the game, as the device does.</summary>
    private sealed class Listener(HeadlessHost host)
    {
        /// <summary>The stereo frames heard so far.</summary>
        public long Pulled { get; private set; }

        /// <summary>What the last frame of the game sounded like, interleaved.</summary>
        public float[] Last { get; private set; } = [];

        /// <summary>
        /// The game moves first and the sound is pulled after it, so Last reflects the volume and
        /// track set in this very frame. At 48000 samples a second and sixty frames, that is 800
        /// stereo frames or 1600 values.
        /// </summary>
        public void Frame()
        {
            host.Frame();
            var frames = (int)Math.Round(host.FrameSeconds * Mixer.SampleRate);
            Last = new float[2 * frames];
            Mixer.Fill(Last);
            Pulled += frames;
        }

        /// <summary>
        /// The compiler passes the condition's own source text as the second argument, so a timeout
        /// names what was awaited. The condition is tested before each frame, and nothing is played
        /// or pulled if it holds from the start.
        /// </summary>
        public void Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "")
        {
            for (var frames = 0; !condition(); frames++)
            {
                Assert.True(frames < 60 * 60, $"Still false after a minute of play: {what}");
                Frame();
            }
        }
    }
}
