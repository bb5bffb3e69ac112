using System.Diagnostics;
using System.Net;
using Tarnby.Battle;
using Tarnby.Engine;
using Tarnby.Game;
using Tarnby.Harness;
using Tarnby.Sdk;
using static Tarnby.Game.Shorthand;

namespace Tarnby.Benchmarks;

/// <summary>
/// One e-mail account on two devices and the server run alone, as the README tells a player to: the account goes
/// from one device to the other after each clean quit, and then leaves the game through the account centre and
/// comes back. Whatever a device showed when it left must be what the next login shows.
/// </summary>
internal static class Handover
{
    private const int HandOvers = 20;
    private const int Exits = 10;
    private const string Address = "first.last+mine@example.org";
    private const string Password = "quartz7-lantern";

    /// <summary>How long each turn digs, in game time.</summary>
    private const float TurnSeconds = 30;

    public static void Run()
    {
        using var server = LoneServer.Start(IPAddress.Loopback, TimeSpan.FromSeconds(60));
        var (root, certificate) = (server.Root.AbsoluteUri, Path.Combine(server.DataDirectory, "server.crt"));
        var outbox = Path.Combine(server.DataDirectory, "outbox.txt");
        using var first = new Device { Server = root, ServerCertificate = certificate };
        using var second = new Device { Server = root, ServerCertificate = certificate };
        Device[] devices = [first, second];

        var (handoverLost, exitLost, slowestQuit) = (0L, 0L, 0.0);
        // What the device left showed: gold, its power, diamonds, pieces, and the number of its last operation.
        (long, long, long, long, long)? left = null;
        for (var turn = 0; turn <= HandOvers; turn++)
        {
            var (device, other) = (devices[turn % 2], devices[(turn + 1) % 2]);
            // The player takes up the other device after playing this one.
            device.Now = device.Now > other.Now ? device.Now : other.Now;
            var (quitSeconds, turnLost) = (0.0, 0L);
            List<string> seen = [];
            var number = turn;
            device.Launch(game =>
            {
                EnterGame(game, number, outbox);
                var arrived = Arrived(game);
                if (left is { } was)
                    turnLost = Lost(was, arrived, seen, $"hand-over {number}");
                Play(game, number, seen);
                if (number == 7)
                    Buy(game, seen);
                left = Shown(game);
                quitSeconds = Quit(game);
            });
            seen.ForEach(Console.Error.WriteLine);
            handoverLost += turnLost;
            slowestQuit = Math.Max(slowestQuit, quitSeconds);
        }

        var last = devices[HandOvers % 2];
        for (var exit = 0; exit < Exits; exit++)
        {
            var turnLost = 0L;
            List<string> seen = [];
            var number = exit;
            last.Launch(game =>
            {
                EnterGame(game, turn: int.MaxValue, outbox);
                for (var round = 0; round < 2; round++)
                {
                    Play(game, number, seen);
                    var before = Shown(game);
                    LeaveThroughTheAccountCentre(game);
                    Resume(game);
                    turnLost += Lost(before, Arrived(game), seen, $"exit {number}.{round}");
                }
                Quit(game);
            });
            seen.ForEach(Console.Error.WriteLine);
            exitLost += turnLost;
        }

        Figure.Print("handover_lost", handoverLost);
        Figure.Print("exit_lost", exitLost);
        Figure.Print("handover_quit_seconds", slowestQuit);
    }

    /// <summary>Signs up on the first device, logs in on the second, and goes on with the stored account after that.</summary>
    private static void EnterGame(TestGame game, int turn, string outbox)
    {
        var host = game.Host;
        if (turn < 2)
        {
            TapThrough(game, until: () => host.Find("Email") is not null);
            host.Tap("Email");
            host.Fill("addressInput", Address);
            host.Tap("nextBT");
            if (turn == 0)
            {
                host.Tap("codeBT");
                host.RunUntil(() => host.Find("codeBT") is Button { Interactable: false });
                host.Fill("codeInput", File.ReadLines(outbox).Last().Split(' ')[^1]);
            }
            host.RunUntil(() => host.Find("passwordInput") is not null);
            host.Fill("passwordInput", Password);
            host.Tap("loginBT");
        }
        else
            Resume(game);
        host.RunUntil(() => GameManager.isPlaying, 120);
        game.Idle();
    }

    /// <summary>From the title with a stored account, into the mine.</summary>
    private static void Resume(TestGame game)
    {
        TapThrough(game, until: () => GameManager.isPlaying, Tr("sdkLogin"));
        game.Idle();
    }

    /// <summary>Taps whatever stands on the way from the title until the condition holds.</summary>
    private static void TapThrough(TestGame game, Func<bool> until, params string[] alsoOnTheWay)
    {
        string[] onTheWay = [Tr("sdkOK"), Tr("OK"), "startBT", .. alsoOnTheWay];
        game.Host.RunUntil(
            () =>
            {
                if (onTheWay.Select(game.Host.Find).FirstOrDefault(found => found is not null) is { } obstacle)
                    game.Host.Tap(obstacle);
                return until();
            },
            120
        );
    }

    /// <summary>Digs, and upgrades the leader on every other turn.</summary>
    private static void Play(TestGame game, int turn, List<string> seen)
    {
        var until = Time.Running + TurnSeconds;
        try
        {
            new Newcomer(game).PlayUntil(() => Time.Running >= until, TimeSpan.FromMinutes(10));
        }
        catch (TimeoutException stuck)
        {
            seen.Add($"turn {turn}: {stuck.Message}");
        }
        if (turn % 2 == 0)
            GlobalGame.UpgradeMiner(Store.minerMe, 1);
        game.Idle();
    }

    /// <summary>The one-time gift offer of the shop, paid in the simulated store.</summary>
    private static void Buy(TestGame game, List<string> seen)
    {
        var shop = GlobalController.shopsUI;
        try
        {
            game.ReadDialogue();
            shop.Show(bottom: true);
            var offer = shop.Find("payBT")!;
            offer.FindAbove<ScrollView>()!.Offset -= offer.WorldPosition.Y;
            game.Host.Frame();
            game.Host.Tap(offer);
            game.Host.Tap("confirmBT");
            game.Host.RunUntil(() => User.Gift, 60);
            game.Host.RunUntil(() =>
            {
                if (game.Host.Find("rewardMask") is { } reward)
                    game.Host.Tap(reward);
                return game.Host.Find("rewardMask") is null;
            });
        }
        catch (Exception failed) when (failed is TimeoutException or InvalidOperationException)
        {
            seen.Add($"the purchase did not go through: {failed.Message}");
        }
        shop.Active = false;
    }

    private static void LeaveThroughTheAccountCentre(TestGame game)
    {
        VelSDK.ShowAccount(_ => { });
        game.Host.Tap("switchBT");
        game.Host.Tap(Tr("sdkOK"));
        game.Host.RunUntil(() => !GameManager.isPlaying);
    }

    /// <summary>The real time from the quit to the end of the program.</summary>
    private static double Quit(TestGame game)
    {
        var watch = Stopwatch.StartNew();
        Stage.Quit();
        game.Host.RunUntil(() => game.Host.HasQuit, 10);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>What the top bar shows, with what the crew has dug and not yet booked.</summary>
    private static (long, long, long, long, long) Shown(TestGame game)
    {
        var gold = GameManager.GoldValueAll();
        return (gold.value, gold.power, GameManager.DiamondValueAll(), User.ChestOpened, game.Stored.SeqId);
    }

    /// <summary>What a login brings, before the crew digs anything.</summary>
    private static (long, long, long, long, long) Arrived(TestGame game) =>
        (User.CoinValue.value, User.CoinValue.power, User.Diamond, User.ChestOpened, game.Stored.SeqId);

    /// <summary>
    /// Each figure of which the login shows less counts once, and each operation that it does not have. More is no
    /// loss: the rules may grant something at the login.
    /// </summary>
    private static long Lost(
        (long Gold, long Power, long Diamonds, long Pieces, long SeqId) before,
        (long Gold, long Power, long Diamonds, long Pieces, long SeqId) after,
        List<string> seen,
        string when
    )
    {
        var goldShort =
            (new ValuePower(after.Gold, (int)after.Power) - new ValuePower(before.Gold, (int)before.Power)).value < 0;
        var lost =
            (goldShort ? 1 : 0)
            + (after.Diamonds < before.Diamonds ? 1 : 0)
            + (after.Pieces < before.Pieces ? 1 : 0)
            + Math.Max(0, before.SeqId - after.SeqId);
        if (lost > 0)
            seen.Add($"{when}: shown {before}, then {after}");
        return lost;
    }
}
