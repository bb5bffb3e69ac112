using NotifyType = Tarnby.Protocol.NotifyType;
using Number = Tarnby.Protocol.Number;

namespace Tarnby.Game.Tests;

public class NotificationTests
{
    [Fact]
    public void AnOrderIsAppliedOnceAndARefusedOneFreesTheScreen() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var cores = User.CoreCount;
                Deliver(id: 7, ProductType.ProductCoreOne);
                var bought = User.CoreCount;
                Deliver(id: 7, ProductType.ProductCoreOne);
                Assert.True(bought > cores);
                Assert.Equal(bought, User.CoreCount);
                Assert.Equal([(int)ProductType.ProductCoreOne], Store.iapDoubleList);
                Assert.Empty(game.StoreDifferences());

                VelIAP.PurchaseLoading(true);
                Deliver(id: 8, (ProductType)999);
                Assert.False(GlobalLoading.isLoading());
                Assert.False(Api.IsNotifyHandled((int)NotifyType.NtOrder, 8));

                void Deliver(long id, ProductType product)
                {
                    var order = new Protocol.Order { OrderId = Number.NewInt64(id), ProductType = (uint)product };
                    ForegroundHandler.EnQueueNotify((int)NotifyType.NtOrder, order);
                    game.Host.Advance(0.2f);
                }
            }
        );

    [Fact]
    public void AnOrderThatComesDuringTheLoginWaitsForTheScreens() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var cores = User.CoreCount;
                GlobalGame.RestartGame(link: false);
                game.TapThroughTitle();
                game.Host.WaitFor(() => LogicInitor.inited);
                Assert.False(GlobalController.isLoad);
                var order = new Protocol.Order
                {
                    OrderId = Number.NewInt64(7),
                    ProductType = (uint)ProductType.ProductCoreOne,
                };
                ForegroundHandler.EnQueueNotify((int)NotifyType.NtOrder, order);
                ForegroundHandler.EnQueueNotify((int)NotifyType.NtOrder, order);

                game.Host.WaitFor(() => GameManager.isPlaying);
                Assert.Empty(game.StoreDifferences());
                Assert.True(User.CoreCount > cores);
                Assert.True(GlobalController.gotUI.Active);
            }
        );

    [Fact]
    public void MailComesBackAtEachLoginUntilItIsClaimedOrDeleted() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                var caves = User.Event;
                var (gift, letter) = (game.Mail(ProductType.ProductGmsendCave), game.Mail(ProductType.ProductNone));
                var unread = game.Mail(ProductType.ProductNone);
                GlobalGame.DoEmail(gift);
                GlobalGame.DoEmail(letter, () => Assert.Fail("A deletion has no completion."));
                Assert.Equal([unread], Store.emailList);
                game.Sync();
                Assert.Equal(caves + 1, User.Event);

                GlobalGame.RestartGame(link: false);
                game.LogIn();
                game.Sync();
                Assert.Equal([unread.id], Store.emailList.Select(mail => mail.id));
            }
        );

    [Fact]
    public void OnlyARunningBanEndsTheSession() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                Api.ForbiddenUserLogin();
                Ban(id: 1, startedAgo: 0, duration: 0);
                Assert.Equal(0, DataService.DB.GetUserForbiddenLoginLeftTime(Consts.Pid));
                Ban(id: 2, startedAgo: 100, duration: 50);
                Ban(id: 2, startedAgo: 0, duration: 50);
                Assert.True(GlobalGame.isPlaying);

                Ban(id: 3, startedAgo: 0, duration: 7230);
                Assert.False(GlobalGame.isPlaying);
                Assert.Contains(Tr("CheatBanTip", "2h"), game.Host.Texts);

                void Ban(long id, long startedAgo, long duration)
                {
                    var ban = new Protocol.ForbiddenLogin
                    {
                        Id = Number.NewInt64(id),
                        ForbiddenAt = GlobalGame.TimeNow() - startedAgo,
                        Duration = duration,
                    };
                    ForegroundHandler.EnQueueNotify((int)NotifyType.NtForbiddenLogin, ban);
                    game.Idle();
                }
            }
        );

    [Fact]
    public void TimeAwayIsReportedAndCreditedOnceEvenWhenAReportWentUnread() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                game.StayAway(TimeSpan.FromHours(2));
                Assert.Equal((120, true), (GlobalGame.offlineReward!.min, GlobalGame.isOffline));
                var unread = User.Diamond + GlobalGame.offlineReward.diamond;

                game.StayAway(TimeSpan.FromHours(1));
                Assert.Equal(60, GlobalGame.offlineReward.min);
                Assert.True(User.Diamond >= unread);
                Assert.Empty(game.StoreDifferences());

                var before = User.Diamond;
                GlobalGame.RequestViewOfflineReward(Assert.True);
                Assert.Empty(game.StoreDifferences());
                Assert.True(User.Diamond > before);
                Assert.Null(GlobalGame.offlineReward);
            }
        );
}
