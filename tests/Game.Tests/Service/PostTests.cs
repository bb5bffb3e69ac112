/*
 * Checks what reaches the player from outside the mine: gift codes, mail, news and the rating
 * prompt. Most tests tap through the screens with a ledger, then compare toasts, lists and
 * balances. The news test launches the game twice on one device instead, because it is about what
 * survives a restart.
 */
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.Tests.Ledger;
using static Tarnby.Protocol.ProductType;

namespace Tarnby.Game.Tests;

public class PostTests
{
    [Fact]
    public void AGiftCodeArrivesAsMailOnceAndIsCollected() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                // The wrong code is never typed: it reaches the input from the clipboard when the
                // panel opens.
                ledger.Host.Clipboard = "WRONG";
                ledger.OpenMenu(SettingUI.SettingType.WXGroup);
                ledger.Tap("codeBT", Tr("OK"));
                ledger.AwaitToast("WCodeCDKeyInvalid");
                ledger.Enter("DIGDEEP");
                ledger.Tap(Tr("OK"));
                ledger.AwaitToast("kGiftGot");
                ledger.Host.WaitFor(() => Store.emailList.Count == 2);

                ledger.Host.Clipboard = "DIGDEEP";
                ledger.Tap("WXGroup", "codeBT", Tr("OK"));
                ledger.AwaitToast("WCodeCDKeyUsed");
                ledger.Game.StopServer();
                ledger.Tap(Tr("OK"));
                ledger.AwaitToast("sdkNetworkError");
                ledger.Tap("close", "close");

                var bonus = User.BuffDiamond;
                // The server is still stopped here, so mail that has already arrived must be
                // collectable without it. The taps open the mailbox, collect, dismiss the reward
                // and confirm.
                ledger.Earns(1000, () => ledger.Tap("emailEvent", "getAllBT", "rewardMask", Tr("OK")));
                Assert.Equal((bonus + 5, false), (User.BuffDiamond, emailsUI.Active));
            }
        );

    [Fact]
    public void CollectingAllTakesOneRewardAtATimeAndLeavesPlainMail() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                // Four mails, of which the first has no product and so nothing to collect.
                foreach (var product in (ProductType[])[ProductNone, ProductDeath, ProductCoreByNum, ProductDiamondBag])
                    ledger.Game.Mail(product);
                Store.emailList[0].from = "<b>{0}</b>";
                ledger.Tap("emailEvent", "getAllBT");
                // Each reward screen holds up the next mail. Collecting the first of four leaves
                // 3, then 2, then 1, and that last one is the plain mail.
                for (var left = 3; left > 0; left--)
                {
                    ledger.Host.Advance(1);
                    Assert.Equal(left, Store.emailList.Count);
                    ledger.Tap("rewardMask");
                }
                Assert.Empty(ledger.Game.StoreDifferences());

                ledger.Tap("Supplies");
                // The sender's markup and placeholder must appear as typed, neither rendered nor
                // filled in.
                Assert.True(emailInfoUI.Find("fromText") is Label { Rich: false, Text: "From: <b>{0}</b>" });
                ledger.Tap(Tr("Delete"));
                ledger.Game.Sync();
                Assert.Empty(Store.emailList);
                Assert.False(emailsUI.Active || emailInfoUI.Active);
            }
        );

    [Fact]
    public void AnArticleStaysReadAfterARestartAndNoNewsComesWithoutTheServer()
    {
        using var device = new Device();
        device.Launch(game =>
        {
            game.LogIn(Save.MidGame);
            game.Host.Tap("newsEvent");
            Assert.Equal(NewsManager.NewsCount, RedPoints());
            game.Host.Tap(NewsManager.news![0].titleByLang);
            Assert.Contains(NewsManager.news[0].contentByLang, newsInfoUI.Texts());
            Assert.Equal(NewsManager.NewsCount - 1, RedPoints());
        });
        device.Launch(game =>
        {
            // Stopped before the login, so that no news can be fetched during this launch.
            game.StopServer();
            game.LogIn();
            new Ledger(game).OpenMenu(SettingUI.SettingType.News);
            Assert.Contains(Tr("NetworkError"), newsUI.Texts());

            game.StartServer();
            game.StayAway(TimeSpan.Zero);
            game.Host.RunUntil(() => RedPoints() > 0);
            // The article read in the first launch is still marked as read once the news arrives,
            // hence one red point fewer than there are articles.
            Assert.Equal(NewsManager.NewsCount - 1, RedPoints());
        });

        static int RedPoints() => newsUI.FindAll<Image>().Count(image => image.Name == "redPoint");
    }

    [Fact]
    public void TheRatingPromptOpensTheStoreOnlyWhenAccepted() =>
        Play(
            Save.MidGame,
            ledger =>
            {
                // Declining comes first because opened pages add up over both rounds: 0 after
                // closing, 1 after accepting.
                foreach (var (button, pages) in ((string, int)[])[("close", 0), ("rateBT", 1)])
                {
                    rateUI.BuildRateUI();
                    ledger.Tap(button);
                    Assert.Equal(
                        (false, pages, pages > 0),
                        (rateUI.Active, ledger.Host.OpenedUrls.Count, VelRate.Rated)
                    );
                }
            }
        );
}
