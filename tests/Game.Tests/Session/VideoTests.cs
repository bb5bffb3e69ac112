/*
 * Follows the callback of a video through a cancel, a full view, a restart in the middle and a
 * VIP, collecting each answer in one list.
 */
namespace Tarnby.Game.Tests;

public class VideoTests
{
    [Fact]
    public void AVideoAnswersOnlyWhoeverIsStillThereAndNeverPlaysForAVip() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var answers = new List<bool>();
                Show();
                Assert.True(GlobalGame.isVideo && GlobalLoading.isLoading());
                game.Host.Tap("cancelBT");
                game.Idle();
                Show();
                game.Idle();
                Assert.Equal([false, true], answers);
                Assert.False(GlobalGame.isVideo);

                Show();
                GlobalGame.RestartGame(link: false);
                game.LogIn();
                // The restart dropped the third video's callback, so the list has not grown.
                Assert.Equal(2, answers.Count);

                User.VipDay = 1;
                Show();
                // No frame runs after Show, so a VIP's answer, false, must come within the call
                // itself.
                Assert.Equal([false, true, false], answers);
                Assert.False(GlobalGame.isVideo);

                void Show() => GlobalGame.ShowAD(answers.Add, ProductType.ProductNone);
            }
        );
}
