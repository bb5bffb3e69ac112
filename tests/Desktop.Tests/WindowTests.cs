using System.Numerics;
using Microsoft.Data.Sqlite;
using Tarnby.Engine;
using Tarnby.Harness;
using Player = Tarnby.Protocol.Player;

namespace Tarnby.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly Device device = new();

    public WindowTests() => Assert.SkipUnless(OperatingSystem.IsLinux(), "Needs Xvfb and xdotool.");

    public void Dispose() => device.Dispose();

    [Fact]
    public async Task ANewcomerClicksIntoTheMineQuitsAndComesBackToIt()
    {
        var (guest, tip, quit) = Rehearse();
        using var display = new VirtualDisplay();
        using (var game = new GameProcess(GameProcess.Beside, display, "--data", device.DataDirectory))
        {
            // One spot serves for the title, the guest button and the guide's first words.
            Repeat(game, () => game.Click(guest), until: () => Stored() is { CourseProgressMap.Count: > 0 });
            await AssertRefused(display, "already running", "--data", device.DataDirectory);
            Repeat(game, () => Quit(game, quit), until: () => game.HasExited);
            Assert.Equal((0, ""), (game.WaitForExit(), await game.Errors));
        }

        var before = Stored()!;
        using var again = new GameProcess(GameProcess.Beside, display, "--data", device.DataDirectory);
        Repeat(again, () => Array.ForEach([tip, guest], again.Click), until: () => Stored()!.SeqId > before.SeqId);
        Assert.Equal(before.CreatedAt, Stored()!.CreatedAt);
        Assert.Superset(before.CourseProgressMap.Keys.ToHashSet(), Stored()!.CourseProgressMap.Keys.ToHashSet());
    }

    public enum Ending
    {
        Logout,
        WindowDestroyed,
    }

    [Theory]
    [InlineData(Ending.Logout)]
    [InlineData(Ending.WindowDestroyed)]
    public async Task AnEndFromOutsideEndsTheGameAsAQuitDoesAndKeepsTheDigging(Ending ending)
    {
        var (guest, tip, _) = Rehearse();
        device.Launch(game => game.LogIn(Save.MidGame));
        var before = Stored()!;
        using var display = new VirtualDisplay();
        using var game = new GameProcess(GameProcess.Beside, display, "--data", device.DataDirectory);
        Repeat(game, () => Array.ForEach([tip, guest], game.Click), until: () => Stored()!.SeqId > before.SeqId);

        // The signal comes while there is digging to book: a while after one batch, and before the next.
        var unsettled = Stored()!;
        do
        {
            AwaitSettlement(unsettled.SettleTimes);
            unsettled = Stored()!;
            Thread.Sleep(10_000);
        } while (Stored()!.SettleTimes != unsettled.SettleTimes);
        if (ending == Ending.Logout)
            game.Terminate();
        else
            game.DestroyWindow();
        Assert.Equal((0, ""), (game.WaitForExit(), await game.Errors));
        Assert.True(Stored()!.SettleTimes > unsettled.SettleTimes, "Nothing was booked at the end.");

        void AwaitSettlement(int after)
        {
            for (var polls = 0; Stored()!.SettleTimes <= after; polls++)
            {
                Assert.True(polls < 2400 && !game.HasExited, "The crew dug nothing.");
                Thread.Sleep(50);
            }
        }
    }

    [Fact]
    public async Task WhatStopsTheGameIsSaidInOneLine()
    {
        var file = Path.Combine(device.DataDirectory, "broken.json");
        await File.WriteAllTextAsync(file, "{\"zone\": ");
        await AssertRefused(null, "unknown option", "--fullscreen");
        await AssertRefused(null, "cannot write", "--data", Path.Combine(file, "below"));
        await AssertRefused(null, "cannot use the settings", "--data", device.DataDirectory, "--settings", file);
        await AssertRefused(null, "no display", "--data", device.DataDirectory);

        await File.WriteAllTextAsync(Path.Combine(device.DataDirectory, "server"), "in the way of the server's folder");
        using var display = new VirtualDisplay();
        await AssertRefused(display, "cannot start", "--data", device.DataDirectory);
    }

    private static async Task AssertRefused(VirtualDisplay? display, string reason, params string[] arguments)
    {
        using var game = new GameProcess(GameProcess.Beside, display, arguments);
        Assert.Equal(1, game.WaitForExit());
        Assert.Contains(reason, Assert.Single((await game.Errors).Trim().Split('\n')));
    }

    /// <summary>Plays the same steps headless, to learn where the buttons are.</summary>
    private static (Vector2 Guest, Vector2 Tip, Vector2 Quit) Rehearse()
    {
        Vector2 guest = default,
            tip = default,
            quit = default;
        using var understudy = new Device();
        understudy.Launch(game =>
        {
            game.Host.Tap("startBT");
            guest = PlaceOf(game, "guestBT");
            game.LogIn();
            game.Host.Press(Key.Back);
            quit = PlaceOf(game, "quitBT");
        });
        understudy.Launch(game =>
        {
            game.Host.Tap("startBT");
            tip = PlaceOf(game, "button");
        });
        return (guest, tip, quit);

        static Vector2 PlaceOf(TestGame game, string control)
        {
            game.Host.RunUntil(() => game.Host.Find(control) is not null);
            game.Host.Advance(1);
            return game.Host.Find(control)!.WorldBounds.Center;
        }
    }

    private static void Quit(GameProcess game, Vector2 button)
    {
        game.Press("Escape");
        Thread.Sleep(500);
        game.Click(button);
    }

    private static void Repeat(GameProcess game, Action act, Func<bool> until)
    {
        for (var tries = 0; !until(); tries++)
        {
            Assert.True(tries < 300, "The game never got there.");
            Assert.True(!game.HasExited || until(), game.HasExited ? game.Errors.Result : "");
            act();
            Thread.Sleep(400);
        }
    }

    private Player? Stored()
    {
        var file = Path.Combine(device.DataDirectory, "logic_data", "fh.db");
        try
        {
            using var database = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            database.Open();
            using var query = new SqliteCommand("select Data from PlayerV1", database);
            return query.ExecuteScalar() is byte[] snapshot ? Player.Parser.ParseFrom(snapshot) : null;
        }
        catch (SqliteException)
        {
            // The game has not made its database yet.
            return null;
        }
    }
}
