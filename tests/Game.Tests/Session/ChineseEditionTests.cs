/*
 * Plays the edition for one Chinese channel, where a real name and an identity number are asked
 * for before the game begins. The tests start from the title and fill in the forms themselves,
 * through Identify or GiveRealName. Later launches on the same Device use LogIn alone, which shows
 * that the identity is remembered. The year of birth in the number decides whether the player
 * counts as a child, and the device's clock decides whether a child may play.
 */
using System.Globalization;

namespace Tarnby.Game.Tests;

public class ChineseEditionTests
{
    /// <summary>
    /// Given to the Device in each test. With this channel the game connects to the FormalCn zone.
    /// </summary>
    private const string Channel = "Android_TapTap";
    /// <summary>
    /// The seventh to fourteenth digits of an identity number are the date of birth, here 19800102.
    /// </summary>
    private const string BornIn1980 = "110101198001020016";
    /// <summary>
    /// Born on 2015-03-07, so the holder is ten years old on the date that the test for minors
    /// sets.
    /// </summary>
    private const string BornIn2015 = "110101201503070018";

    [Fact]
    public void AnAdultGivesARealNameOncePlaysAndPaysThroughAPlatform()
    {
        using var device = new Device { Channel = Channel };
        device.Launch(game =>
        {
            game.Speak(VelEnum.LanguageType.Zh_Hans);
            Identify(game, BornIn1980);
            game.Host.WaitFor(() => GameManager.isPlaying);
            game.Idle();
            Assert.Equal(VelEnum.ServerType.FormalCn, VelServer.serverType);
            // Read from the store before the purchase, so that the wait below ends only when the
            // goods have been credited there.
            var diamonds = game.Stored.Diamond;

            VelIAP.DoPurchase(ProductType.ProductDiamondBag);
            game.Host.Tap("WEIXIN");
            game.Host.Tap("confirmBT");
            game.Host.WaitFor(() => game.Stored.Diamond > diamonds);
            game.Sync();

            Assert.Empty(game.StoreDifferences());
            Assert.Empty(game.ServerLog);
        });

        // The server is stopped before the login, so the result of the identity check has to come
        // from the device.
        device.Launch(game =>
        {
            game.StopServer();
            game.LogIn();
            Assert.False(VelSDK.IsChild);
        });
    }

    [Fact]
    public void AGuestLinksAPhoneAndKeepsTheGameButStartsAfreshInTheOtherZone()
    {
        using var device = new Device { Channel = Channel };
        device.Launch(game =>
        {
            Identify(game, BornIn1980);
            game.Host.WaitFor(() => GameManager.isPlaying);
            // Kept to tell the two outcomes apart: linking a phone must keep this player, and
            // changing the zone must give another.
            var player = Consts.Pid;

            VelSDK.ShowAccount(_ => { });
            game.Host.Tap("linkBT");
            game.Host.Tap("startBT");
            game.Host.Tap(Tr("sdkOK"));
            EnterPhoneNumber(game);
            game.Host.Tap("codeBT");
            // The button is disabled once a code has been requested. Reading the outbox earlier
            // could find no code.
            game.Host.RunUntil(() => game.Host.Find("codeBT") is Button { Interactable: false });
            var outbox = Path.Combine(game.Server.Options.DataDirectory, "outbox.txt");
            // The newest message is the last line, and the code is its last word.
            game.Host.Fill("codeInput", File.ReadLines(outbox).Last().Split(' ')[^1]);
            EnterPassword(game);
            game.Host.WaitFor(() => GameManager.isPlaying);
            Assert.Equal((player, false), (Consts.Pid, VelSDK.IsGuest));

            // The account centre offers the other zone only to an account that has played in both.
            game.Server.Accounts.PlayerOf(VelSDK.Account, "FormalGlobal");
            VelSDK.ExitGame();
            game.Host.Tap("startBT");
            game.Host.Tap(Tr("sdkLogin"));
            game.Host.WaitFor(() => GameManager.isPlaying);
            VelSDK.ShowAccount(_ => { });
            game.Host.Tap("switchServerBT");
            game.Host.Tap("changeBT");
            game.Host.Tap(Tr("sdkOK"));
            game.Host.Tap("startBT");
            EnterPhoneNumber(game);
            EnterPassword(game);
            // The new zone asks for the real name again. Identify would not fit here, because the
            // title has already been left with the start button.
            GiveRealName(game, BornIn1980);
            game.Host.WaitFor(() => GameManager.isPlaying);
            game.Sync();

            Assert.Equal(VelEnum.ServerType.FormalGlobal, VelServer.serverType);
            Assert.NotEqual(player, Consts.Pid);
            Assert.Empty(game.StoreDifferences());
            Assert.Empty(game.ServerLog);
        });

        static void EnterPhoneNumber(TestGame game)
        {
            game.Host.Tap("Phone");
            game.Host.Fill("addressInput", "13800000000");
            game.Host.Tap("nextBT");
        }

        static void EnterPassword(TestGame game)
        {
            game.Host.Fill("passwordInput", "pickaxe");
            game.Host.Tap("loginBT");
        }
    }

    [Fact]
    public void AMinorReachesTheMineOnlyInThePlayHour()
    {
        // A Friday evening, half an hour before the time at which minors may play. The invariant
        // culture keeps the parsing independent of the machine's settings.
        var friday = DateTime.Parse("2026-03-06 19:30", CultureInfo.InvariantCulture);
        using var device = new Device { Channel = Channel, Now = friday };
        device.Launch(game =>
        {
            Identify(game, BornIn2015);
            game.Host.Tap("quitBT");
            // Compared as a pair, so a failure shows both values: the game has quit, and play
            // never began.
            Assert.Equal((true, false), (game.Host.HasQuit, GameManager.isPlaying));
        });

        // Moves the same device to 20:30, inside the permitted hour. The identity given before
        // still applies, so the login alone is enough.
        device.Now += TimeSpan.FromHours(1);
        device.Launch(game =>
        {
            game.LogIn();
            Assert.True(VelSDK.IsChild);
            Assert.Empty(game.Errors);
        });
    }

    private static void Identify(TestGame game, string idNumber)
    {
        game.TapThroughTitle();
        GiveRealName(game, idNumber);
    }

    private static void GiveRealName(TestGame game, string idNumber)
    {
        game.Host.Fill("nameInput", "张三");
        game.Host.Fill("idInput", idNumber);
        game.Host.Tap("nextBT");
    }
}
