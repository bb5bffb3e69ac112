using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Text.Json;
using Tarnby.Engine;
using Tarnby.Harness;
using Tarnby.Sdk;
using static Tarnby.Sdk.VelEnum;
using Player = Tarnby.Protocol.Player;

namespace Tarnby.Benchmarks;

/// <summary>
/// Quits of the built game in its window, with the server run alone as the README tells a player to: the time from
/// the click on the quit dialog's button until the program has ended, with the server answering and with it hung.
/// </summary>
internal static class Quitting
{
    private const int Quits = 6;
    private const int HungQuits = 3;
    private const int DigSeconds = 15;

    // What a quit promises.
    private const double MaxSeconds = 2;

    private static readonly TimeSpan EntryPatience = TimeSpan.FromSeconds(40);

    public static void Run()
    {
        // A player in the middle of the game, whom the game's own server knows; then the server alone takes its data.
        using var device = new Device();
        var (guest, tip, quit) = WindowControls.Rehearse(device, Save.MidGame);
        var data = Path.Combine(device.DataDirectory, "server");
        using var server = LoneServer.Start(IPAddress.Loopback, TimeSpan.FromSeconds(60), data: data);
        var certificate = Path.Combine(server.DataDirectory, "server.crt");
        WriteSettings(device.DataDirectory, server, certificate);
        using var display = new VirtualDisplay();

        List<double> answered = [],
            hung = [];
        for (var round = 0; round < Quits + HungQuits; round++)
        {
            var stalled = round >= Quits;
            using var game = new GameProcess(
                Built.Beside("Desktop", "Tarnby.Desktop.dll"),
                display,
                "--data",
                device.DataDirectory
            );
            EnterMine(game, display, device, tip, guest);
            game.Press("Escape");
            Thread.Sleep(1000);
            if (stalled)
                server.Hang(true);
            try
            {
                var picture = round == Quits ? Path.Combine(Path.GetTempPath(), "tarnby-quit-saving.png") : null;
                (stalled ? hung : answered).Add(TimeQuit(game, display, quit, picture));
            }
            finally
            {
                if (stalled)
                    server.Hang(false);
            }
        }

        Print("quit", answered);
        Print("quit_hung", hung);
        if (answered.Concat(hung).Max() > MaxSeconds)
            throw new InvalidOperationException($"A quit took longer than {MaxSeconds} s.");
    }

    private static void Print(string name, List<double> quits)
    {
        Console.Error.WriteLine(
            $"{name}: " + string.Join(", ", quits.Select(quit => FormattableString.Invariant($"{quit:0.00} s")))
        );
        Figure.Print($"{name}_seconds", quits.Max());
    }

    /// <summary>From the click until the program has ended.</summary>
    /// <param name="picture">Where to keep what the window shows just after the click.</param>
    private static double TimeQuit(GameProcess game, VirtualDisplay display, Vector2 quit, string? picture)
    {
        var clicked = DateTime.Now;
        game.Click(quit);
        if (picture is not null)
        {
            Thread.Sleep(200);
            display.SavePicture(picture);
            Console.Error.WriteLine($"quit: the dialog after the click is in {picture}");
        }
        if (game.WaitForExit() != 0)
            throw new InvalidOperationException($"The game failed:\n{game.ErrorsSoFar}");
        return (game.ExitTime - clicked).TotalSeconds;
    }

    /// <summary>Clicks from the title into the mine, until the game has booked an operation of this launch.</summary>
    private static void EnterMine(GameProcess game, VirtualDisplay display, Device device, Vector2 tip, Vector2 guest)
    {
        var before = Stored(device)?.SeqId ?? 0;
        var watch = Stopwatch.StartNew();
        while (Stored(device)?.SeqId is not { } now || now <= before)
        {
            if (game.HasExited || watch.Elapsed > EntryPatience)
            {
                var picture = Path.Combine(Path.GetTempPath(), "tarnby-quit-stuck.png");
                display.SavePicture(picture);
                throw new InvalidOperationException(
                    $"The game did not reach the mine; the window is in {picture}.\n{game.ErrorsSoFar}"
                );
            }
            // One spot serves for the title and the guest button.
            game.Click(tip);
            game.Click(guest);
            Thread.Sleep(400);
        }
        // The crew digs for a while, so that the quit has finds to book and send.
        Thread.Sleep(DigSeconds * 1000);
    }

    /// <summary>The settings file that a player writes for the server alone.</summary>
    private static void WriteSettings(string folder, LoneServer server, string certificate)
    {
        var root = server.Root.AbsoluteUri;
        var settings = new Dictionary<string, object>
        {
            ["servers"] = Enum.GetValues<ServerType>()
                .Except([ServerType.None, ServerType.Review, ServerType.All])
                .ToDictionary(
                    zone => zone.ToString(),
                    zone => new { main = server.ZoneBase(zone.ToString()).AbsoluteUri }
                ),
            ["webHost"] = root,
            ["configHost"] = root,
            ["downloadHost"] = root,
            ["certificate"] = certificate,
        };
        File.WriteAllText(Path.Combine(folder, "settings.json"), JsonSerializer.Serialize(settings));
    }

    private static Player? Stored(Device device) => StoredPlayer.In(device.DataDirectory);
}
