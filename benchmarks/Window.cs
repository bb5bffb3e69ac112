using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tarnby.Desktop;
using Tarnby.Engine;
using Tarnby.Game;
using Tarnby.Harness;

namespace Tarnby.Benchmarks;

/// <summary>
/// The memory of the built game in its own window, after ten minutes of play by clicks: the bag and each of its tabs,
/// the shop, a boss fight, and the mine in between.
/// </summary>
internal static partial class Window
{
    private const double MaxMb = 400;
    private const double Mb = 1024 * 1024;

    private static readonly TimeSpan Played = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan LoginPatience = TimeSpan.FromSeconds(120);

    // A display like a player's: the art is rasterised at the window's size, so a small screen would need less.
    private static readonly (int Width, int Height) Screen = (1920, 1080);

    private static readonly string[] BagTabs = ["leaderTab", "minersTab", "itemsTab", "settingsTab"];

    // Spots on the bag button's face, which is amber, away from its icon and text.
    private static readonly Vector2[] BagFace = [new(0.08f, 0.5f), new(0.92f, 0.5f)];

    /// <summary>Where the clicks go, in interface units, as a headless launch on the same data folder found them.</summary>
    private sealed record Controls(
        Vector2 Start,
        Vector2 Guest,
        Vector2 Tip,
        Rect Bag,
        Vector2[] Tabs,
        Vector2 Mine,
        Vector2 Shop,
        Vector2 ShopClose,
        Vector2 Boss
    );

    public static void Memory()
    {
        using var device = new Device();
        var controls = Rehearse(device);
        using var display = new VirtualDisplay(Screen.Width, Screen.Height);
        using var game = new GameProcess(
            Built.Beside("Desktop", "Tarnby.Desktop.dll"),
            display,
            "--data",
            device.DataDirectory
        );
        EnterMine(game, controls);
        var (clicks, rounds) = Play(game, controls);
        Console.Error.WriteLine($"window: {clicks} clicks in {rounds} rounds of {Played.TotalMinutes} minutes");
        var managed = ManagedBytes(game);
        var status = Fields($"/proc/{game.Id}/status");
        var rollup = Fields($"/proc/{game.Id}/smaps_rollup");
        Console.Error.WriteLine(
            FormattableString.Invariant(
                $"window: anonymous {rollup["Anonymous"] / 1024:0} MB, shared memory {status["RssShmem"] / 1024:0} MB, files {status["RssFile"] / 1024:0} MB, {status["Threads"]} threads"
            )
        );

        var resident = status["VmRSS"] * 1024;
        var anonymous = (status["RssAnon"] + status["RssShmem"]) * 1024;
        Figure.Print("window_memory_mb", resident / Mb);
        Figure.Print("window_managed_mb", managed / Mb);
        Figure.Print("window_native_mb", Math.Max(0, anonymous - managed) / Mb);
        Figure.Print("window_mapped_mb", status["RssFile"] * 1024 / Mb);
        if (game.HasExited)
            throw new InvalidOperationException($"The game ended while it was played:\n{game.ErrorsSoFar}");
        if (resident / Mb > MaxMb)
        {
            Console.Error.WriteLine($"window_memory_mb is above its limit of {MaxMb}.");
            throw new InvalidOperationException("The game in its window holds too much memory.");
        }
    }

    /// <summary>
    /// Logs in headless with a prepared player who can fight a boss, and notes where the controls are. The window
    /// then finds the same player, on the same data folder.
    /// </summary>
    private static Controls Rehearse(Device device)
    {
        // Only numbers of the shared framework come back out of the headless launch.
        var (start, guest, tip, corner, size, mine, shop, shopClose, boss) = (
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero
        );
        var tabs = new Vector2[BagTabs.Length];
        device.Launch(game =>
        {
            var host = game.Host;
            start = PlaceOf(host, "startPlate");
            host.Tap("startBT");
            guest = PlaceOf(host, "guestBT");
            // The medallion has room for six pieces, more than the rules ask for a fight.
            game.LogIn(Save.Late, player => player.PieceNum = 6);
            var bag = host.Find("minersBT")!.WorldBounds;
            (corner, size) = (bag.Min, bag.Size);
            boss = GlobalController.mainUI.battleBT.WorldBounds.Center;
            host.Tap("minersBT");
            host.RunUntil(() => !GlobalController.bagsUI.isAnimate);
            for (var i = 0; i < tabs.Length; i++)
                tabs[i] = PlaceOf(host, BagTabs[i]);
            // A click on the mine above the bag closes it.
            mine = new Vector2(0, 160);
            host.Tap(mine);
            host.RunUntil(() => !GlobalController.bagsUI.Active);
            shop = PlaceOf(host, "giftEvent");
            host.Tap("giftEvent");
            shopClose = PlaceOf(host, "close");
            host.Tap("close");
            game.Idle();
        });
        // A guest who comes back is reminded to link an account.
        device.Launch(game =>
        {
            game.Host.Tap("startBT");
            tip = PlaceOf(game.Host, "button");
        });
        return new(start, guest, tip, new Rect(corner, corner + size), tabs, mine, shop, shopClose, boss);

        static Vector2 PlaceOf(HeadlessHost host, string control)
        {
            host.RunUntil(() => host.Find(control) is not null);
            host.Advance(1);
            return HeadlessHost.TapPoint(host.Find(control)!)!.Value;
        }
    }

    /// <summary>Clicks through the title as the device's guest until the mine shows its bag button.</summary>
    private static void EnterMine(GameProcess game, Controls controls)
    {
        for (var waited = Stopwatch.StartNew(); !ShowsBag(game, controls.Bag); )
        {
            if (game.HasExited)
                throw new InvalidOperationException($"The game ended on the title:\n{game.ErrorsSoFar}");
            if (waited.Elapsed > LoginPatience)
                throw new TimeoutException("The window never reached the mine.");
            foreach (var control in (ReadOnlySpan<Vector2>)[controls.Start, controls.Tip, controls.Guest])
            {
                game.Click(control);
                Thread.Sleep(700);
            }
        }
    }

    /// <summary>Rounds of the bag, the shop, a boss fight and the mine, until the time is up.</summary>
    private static (int Clicks, int Rounds) Play(GameProcess game, Controls controls)
    {
        var (clicks, rounds) = (0, 0);
        var played = Stopwatch.StartNew();
        void Click(Vector2 point, double thenSeconds)
        {
            if (game.HasExited)
                throw new InvalidOperationException($"The game ended while it was played:\n{game.ErrorsSoFar}");
            game.Click(point);
            clicks++;
            Thread.Sleep(TimeSpan.FromSeconds(thenSeconds));
        }

        for (; played.Elapsed < Played; rounds++)
        {
            Click(controls.Bag.Center, 2);
            foreach (var tab in controls.Tabs)
                Click(tab, 4);
            Click(controls.Mine, 3);
            Click(controls.Shop, 4);
            Click(controls.ShopClose, 3);
            // With all the pieces found the medallion starts a fight; else it only says what is missing.
            Click(controls.Boss, 30);
            // The mine, and whatever a fight's end asks: a click on the mine goes on.
            Click(controls.Mine, 10);
        }
        return (clicks, rounds);
    }

    private static bool ShowsBag(GameProcess game, Rect bag) =>
        BagFace.All(spot =>
            game.Shows(bag.Min + bag.Size * new Vector2(spot.X, spot.Y))
                is { R: > 0.85f, G: > 0.55f and < 0.9f, B: < 0.45f }
        );

    /// <summary>The game's own count of its collector's committed memory, asked for by a signal.</summary>
    private static double ManagedBytes(GameProcess game)
    {
        var before = ManagedLine().Matches(game.ErrorsSoFar).Count;
        game.Signal("USR1");
        for (var waited = Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(10); Thread.Sleep(50))
        {
            var lines = ManagedLine().Matches(game.ErrorsSoFar);
            if (lines.Count > before)
            {
                Console.Error.WriteLine("window: " + lines[^1].Value.Trim());
                return double.Parse(lines[^1].Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }
        throw new TimeoutException("The game did not report its managed heap.");
    }

    /// <summary>The numbers of a file of <c>/proc</c>, in kB where they are sizes.</summary>
    private static Dictionary<string, double> Fields(string file) =>
        File.ReadLines(file)
            .Select(line => line.Split(':', 2))
            .Where(pair =>
                pair.Length == 2
                && pair[1].Trim().Split(' ')[0] is [_, ..] and var number
                && number.All(char.IsAsciiDigit)
            )
            .GroupBy(pair => pair[0])
            .ToDictionary(
                group => group.Key,
                group => double.Parse(group.First()[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture)
            );

    [GeneratedRegex("^" + MemoryReport.Prefix + @": (\d+) bytes committed.*$", RegexOptions.Multiline)]
    private static partial Regex ManagedLine();
}
