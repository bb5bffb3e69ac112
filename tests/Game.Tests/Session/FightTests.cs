/*
 * Plays boss fights on a headless game and checks how they end: the payout after a victory, the
 * revive offer after a defeat, the quit question, the clock and the music. The setup callbacks
 * choose layer, pieces or leader's level so that the outcome is settled beforehand. StartFight
 * then brings the player into the fight, the host advances frames until a state is reached, and
 * many tests close with AssertBackInTheMine, which also compares the store with the rules.
 */
using static Tarnby.Battle.GlobalEnum.GameStatusType;

namespace Tarnby.Game.Tests;

public class FightTests
{
    /// <summary>
    /// Looked up anew at each use, so it follows whatever manager is in place at that moment. Using
    /// it before there is one throws.
    /// </summary>
    private static BattleManager Fight => GameManager.battleManager!;

    [Fact]
    public void AVictoryPaysOutAndHoldsTwoSecondsBeforeTheNextLayer() =>
        TestGame.Play(
            Save.MidGame,
            player => (player.Layer, player.PieceNum, player.Miners[0].LevelNew) = (10, 6, 2000),
            game =>
            {
                var cores = User.CoreCount;
                StartFight(game);
                Assert.Equal(0, User.ChestOpened);
                game.Host.RunUntil(() => User.LayerAll() == 11);
                // The stored player already has the whole reward while the total on show is still
                // climbing towards it.
                Assert.True(GameManager.DiamondValueAll() < game.Stored.Diamond);
                // Spending in the middle of the payout moves both totals. They can only meet below
                // if the upgrade is taken off the shown one as well as the stored one.
                GlobalGame.UpgradeMiner(Store.minerMe, 1);
                game.Idle();
                game.Host.RunUntil(() => GameManager.DiamondValueAll() == game.Stored.Diamond);
                // The pause is measured from the moment the totals meet, not from the win, so the
                // length of the payout does not count. The range around two seconds leaves room
                // for whole frames.
                var paid = Time.Running;
                game.Host.RunUntil(() => Fight.gameStatus == GameStatusVictory);
                Assert.InRange(Time.Running - paid, 1.95, 2.1);

                AssertBackInTheMine(game);
                Assert.Equal(cores + 1, User.CoreCount);
                game.Sync();
                Assert.Empty(game.Errors.Concat(game.ServerLog));
            }
        );

    [Fact]
    public void OnlyTheFirstDefeatOffersARevive() =>
        TestGame.Play(
            Save.MidGame,
            Outmatched,
            game =>
            {
                StartFight(game);
                game.Host.RunUntil(() => GlobalController.rebornUI.Active);
                // Taking the reward revives the player, and the same fight goes on. The player is
                // still outmatched, so a second defeat follows, and AssertBackInTheMine fails if
                // that one brings up the offer again.
                GlobalGame.RequestAdsReward(ProductType.ProductReborn);
                game.Host.Advance(1);
                Assert.Equal(GameStatusIng, Fight.gameStatus);
                AssertBackInTheMine(game);
            }
        );

    [Fact]
    public void NoReviveIsSoldAtTheFrameLimit() =>
        TestGame.Play(
            Save.MidGame,
            Outmatched,
            game =>
            {
                StartFight(game);
                // One frame short of the limit, the fight ends by running out of frames almost at
                // once, and that end must bring no offer.
                Fight.frame = GameConfig.battleFrameMax - 1;
                AssertBackInTheMine(game);
            }
        );

    [Fact]
    public void NoReviveIsSoldAfterARefusedVictory() =>
        TestGame.Play(
            Save.MidGame,
            player => (player.PieceNum, player.Miners[0].LevelNew) = (6, 5000),
            game =>
            {
                // The script's handler is replaced before the fight starts. At level 5000 the
                // leader wins, but the rules answer with NoFight, so the game shows the error,
                // drops the victory and leaves the player on layer 15.
                game.RunLua("require('handlers').GoToNextLayer = function() error(require('errors').NoFight) end");
                StartFight(game);
                game.Host.RunUntil(() => GlobalTips.tipLiteText == Tr("Error29"));
                AssertBackInTheMine(game);
                Assert.Equal(15, User.LayerAll());
            }
        );

    [Fact]
    public void AFightThatTheRulesRefuseIsLostAtOnce() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                // The save keeps its own PieceNum here, while the other tests set it to 6 before
                // they start a fight.
                StartFight(game);
                // Two seconds are well short of the ten on the fight clock, so this defeat cannot
                // come from time running out.
                game.Host.RunUntil(() => Fight.gameStatus == GameStatusDefeat, seconds: 2);
                Assert.Contains(game.Errors, line => line.StartsWith("请求挑战失败：", StringComparison.Ordinal));
            }
        );

    [Fact]
    public void UnderTheQuitQuestionTheFightWaitsAndNothingCoversTheReviveOffer() =>
        TestGame.Play(
            Save.MidGame,
            Outmatched,
            game =>
            {
                StartFight(game);
                game.Host.RunUntil(() => Fight.gameStatus == GameStatusIng);
                game.Host.Press(Key.Back);
                Assert.Contains(Tr("QuitFightTip"), game.Host.Texts);
                var frame = Fight.frame;
                // Fifteen seconds outlast the ten-second clock. Had the fight run on beneath the
                // question, it would be over by now and the revive offer would be up.
                game.Host.Advance(15);
                Assert.Equal(
                    (frame, GameStatusIng, false),
                    (Fight.frame, Fight.gameStatus, GlobalController.rebornUI.Active)
                );

                game.Host.Tap("cancelBT");
                game.Host.RunUntil(() => GlobalController.rebornUI.Active, 15);
                // Nothing covers the offer: it runs out in view.
                game.Host.Press(Key.Back);
                Assert.DoesNotContain(Tr("QuitFightTip"), game.Host.Texts);
                // Nobody answers the offer, so it has to close by itself within eleven seconds,
                // and the player then returns to the mine as after a refusal.
                game.Host.RunUntil(() => !GlobalController.rebornUI.Active, 11);
                AssertBackInTheMine(game);
            }
        );

    [Fact]
    public void AFightThatBeginsUnderTheQuitQuestionWaitsAndTheQuestionWarnsOfIt() =>
        TestGame.Play(
            Save.MidGame,
            Outmatched,
            game =>
            {
                // StartFight would wait until the fight is on. Here the fight is only requested,
                // so that the question opens while the mine is still showing and asks the plain
                // QuitTip.
                GameManager.StartCave(CaveType.CaveBattle, 1);
                game.Host.Press(Key.Back);
                Assert.Contains(Tr("QuitTip"), game.Host.Texts);
                // The room still changes beneath the open question. Only then does the fight stand
                // still, and the text switches from QuitTip to QuitFightTip without another press.
                game.Host.RunUntil(() => Fight.caveType == CaveType.CaveBattle, 10);
                var frame = Fight.frame;
                game.Host.Advance(2);
                Assert.Equal(frame, Fight.frame);
                Assert.Contains(Tr("QuitFightTip"), game.Host.Texts);
                Assert.DoesNotContain(Tr("QuitTip"), game.Host.Texts);
            }
        );

    [Fact]
    public void AWonFightIsNotGivenUpByLeaving() =>
        TestGame.Play(
            Save.MidGame,
            player => (player.Layer, player.PieceNum, player.Miners[0].LevelNew) = (10, 6, 2000),
            game =>
            {
                StartFight(game);
                game.Host.RunUntil(() => Fight.gameStatus == GameStatusVictory);
                // The victory is already paid for, so Back asks the plain question and warns of no
                // loss.
                game.Host.Press(Key.Back);
                Assert.Contains(Tr("QuitTip"), game.Host.Texts);
                Assert.DoesNotContain(Tr("QuitFightTip"), game.Host.Texts);
                // Nothing is left to lose, so the mine goes on beneath the question.
                game.Host.RunUntil(() => Fight.caveType == CaveType.CaveNormal, 10);
            }
        );

    [Fact]
    public void TheFightClockCountsDownFromTenSeconds() =>
        TestGame.Play(
            Save.MidGame,
            Outmatched,
            game =>
            {
                StartFight(game);
                List<string> shown = [];
                // A text is added only when it differs from the last one, because the same tenth
                // of a second stays on screen for several frames. The three entries are therefore
                // the first three readings in order, and a skipped tenth would show up as a wrong
                // entry.
                for (var frames = 0; shown.Count < 3; frames++)
                {
                    Assert.True(frames < 60 * 30, "The clock never ran.");
                    game.Host.Frame();
                    if (
                        GlobalController.mainUI.battleHP.ActiveInHierarchy
                        && shown.LastOrDefault() != GlobalController.mainUI.battleHPName.Text
                    )
                        shown.Add(GlobalController.mainUI.battleHPName.Text);
                }
                Assert.Equal(
                    [.. ((string[])["10.0", "9.9", "9.8"]).Select(left => $"{Tr("RemainTime")}    {left}")],
                    shown
                );
            }
        );

    [Fact]
    public void TheMusicFadesOutFullyAndInFromSilenceIntoAFightAndOutOfIt() =>
        TestGame.Play(
            Save.MidGame,
            player => (player.Layer, player.PieceNum, player.Miners[0].LevelNew) = (10, 6, 2000),
            game =>
            {
                // Waiting for full volume gives the fade a known start. A track still coming up
                // would make the first steps meaningless.
                game.Host.RunUntil(() => Mixer.Music.Volume == 1 && Mixer.Music.Clip == Track(GameManager.DepthMusic));
                var mine = Mixer.Music.Clip;
                GameManager.StartCave(CaveType.CaveBattle, 1);
                AssertFadesBetween(game, mine, Listen(game, () => Fight.caveType == CaveType.CaveBattle));
                Assert.Equal(Track(GlobalAudio.MusicType.MusicType_Battle), Mixer.Music.Clip);

                // Arguments are evaluated from left to right, so the clip is read before Listen
                // runs and is still the battle track, although Listen ends on the mine's.
                AssertFadesBetween(game, Mixer.Music.Clip, Listen(game, () => Fight.caveType == CaveType.CaveNormal));
                Assert.Equal(Track(GameManager.DepthMusic), Mixer.Music.Clip);
            }
        );

    private static AudioClip? Track(GlobalAudio.MusicType type) =>
        GlobalResources.resourceForKey<AudioClip>($"Audio/BGM{(int)type}");

    /// <summary>The music frame by frame, until the cave has changed and its own track has come up to full.</summary>
    private static List<(AudioClip? Track, float Volume)> Listen(TestGame game, Func<bool> changed)
    {
        var heard = new List<(AudioClip? Track, float Volume)>();
        // Both conditions are needed: the volume is still full before the change begins, and the
        // cave changes before the new track has come up.
        for (var frames = 0; !changed() || Mixer.Music.Volume < 1; frames++)
        {
            Assert.True(frames < 60 * 30, "The music never came up again.");
            game.Host.Frame();
            heard.Add((Mixer.Music.Clip, Mixer.Music.Volume));
        }
        return heard;
    }

    /// <summary>One change of track, with silence at the seam and no step larger than a second's fade allows.</summary>
    private static void AssertFadesBetween(
        TestGame game,
        AudioClip? before,
        List<(AudioClip? Track, float Volume)> heard
    )
    {
        // A fade of one second moves the volume by at most the frame's own length, about 0.0167 at
        // sixty frames a second. The extra hundredth absorbs rounding.
        var step = game.Host.FrameSeconds * 1.01f;
        var seam = heard.FindIndex(sound => sound.Track != before);
        // FindIndex gives -1 if the track never changed. Zero is refused too, since the checks
        // below need a frame before the seam.
        Assert.True(seam > 0, "The track never changed.");
        // From the seam on there is one track only, so no third one slips in between.
        Assert.Single(heard[seam..].DistinctBy(sound => sound.Track));
        Assert.InRange(heard[seam - 1].Volume, 0, step);
        Assert.InRange(heard[seam].Volume, 0, step);
        // Pairs each frame with the next, which catches a jump anywhere in the recording and not
        // just at the seam.
        Assert.All(
            heard.Zip(heard.Skip(1)),
            pair => Assert.InRange(Math.Abs(pair.Second.Volume - pair.First.Volume), 0, step)
        );
        // From the full volume down and back up, a second each way.
        Assert.InRange(heard.Count - seam, 58, 63);
    }

    /// <summary>
    /// Layer 75 lies far beyond the save's own layer while the leader keeps his level, so the fight
    /// is lost. The six pieces let it begin at all.
    /// </summary>
    private static void Outmatched(Protocol.Player player) => (player.Layer, player.PieceNum) = (75, 6);

    private static void StartFight(TestGame game)
    {
        // Two requests in a row: the fight has to win over the cave asked for just before it. If
        // that cave were entered instead, the wait would end there and the check on the cave type
        // would fail.
        GameManager.StartCave(CaveType.CaveCave, 1);
        GameManager.StartCave(CaveType.CaveBattle, 1);
        game.Host.RunUntil(() => Fight.caveType != CaveType.CaveNormal);
        Assert.Equal(CaveType.CaveBattle, Fight.caveType);
    }

    private static void AssertBackInTheMine(TestGame game)
    {
        // The wait also ends when a revive is offered, so an unwanted offer fails on the next line
        // at once and not by running out of time. Any offer a test expects must be gone before
        // this is called.
        game.Host.RunUntil(() => Fight.caveType == CaveType.CaveNormal || GlobalController.rebornUI.Active, 60);
        Assert.False(GlobalController.rebornUI.Active);
        Assert.Empty(game.StoreDifferences());
    }
}
