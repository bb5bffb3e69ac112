/*
 * Runs the game as a process of its own and judges it by what can be seen from outside: the stored
 * player, the exit code, the error output and the recorded sound. Where a test has to click, a
 * headless rehearsal first tells where the buttons are. Repeat then acts and looks again until the
 * stored player or the exit shows that the step was taken. The display is declared before the game
 * that draws on it, so the game is disposed of first.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tarnby.Engine;
using Tarnby.Harness;
using Player = Tarnby.Protocol.Player;

namespace Tarnby.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Its data directory is where the game processes write and Stored reads, so a second process
    /// in the same test carries on from the first one's save.
    /// </summary>
    private readonly Device device = new();

    /// <summary>
    /// The constructor runs before each test, so away from Linux the whole class is skipped rather
    /// than failed.
    /// </summary>
    public WindowTests() => Assert.SkipUnless(OperatingSystem.IsLinux(), "Needs Xvfb and xdotool.");

    public void Dispose() => device.Dispose();

    [Fact]
    public async Task ANewcomerClicksIntoTheMineQuitsAndComesBackToIt()
    {
        var (guest, tip, quit) = Rehearse();
        using var display = new VirtualDisplay();
        // The block disposes of the first process before the second starts, because a data
        // directory admits one running game at a time, as the refusal inside checks.
        using (var game = new GameProcess(GameProcess.Beside, display, "--data", device.DataDirectory))
        {
            // One spot serves for the title, the guest button and the guide's first words.
            Repeat(game, () => game.Click(guest), until: () => Stored() is { CourseProgressMap.Count: > 0 });
            await AssertRefused(display, "already running", "--data", device.DataDirectory);
            Repeat(game, () => Quit(game, quit), until: () => game.HasExited);
            Assert.Equal((0, ""), (game.WaitForExit(), await game.Errors));
        }

        // What the first run left. Later a higher SeqId proves that the second run has stored
        // something, and an equal CreatedAt that it went on with the same player instead of making
        // a new one.
        var before = Stored()!;
        using var again = new GameProcess(GameProcess.Beside, display, "--data", device.DataDirectory);
        Repeat(again, () => Array.ForEach([tip, guest], again.Click), until: () => Stored()!.SeqId > before.SeqId);
        Assert.Equal(before.CreatedAt, Stored()!.CreatedAt);
        // The expected subset comes first: all progress of the first run must still be there, and
        // the second may have added to it.
        Assert.Superset(before.CourseProgressMap.Keys.ToHashSet(), Stored()!.CourseProgressMap.Keys.ToHashSet());
    }

    /// <summary>
    /// How the game is ended from outside: by a signal to its process, or by taking its window away
    /// while the process still runs.
    /// </summary>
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
        // Puts a save in the data directory before the process starts. The reading on the next
        // line relies on it.
        device.Launch(game => game.LogIn(Save.MidGame));
        var before = Stored()!;
        using var display = new VirtualDisplay();
        using var game = new GameProcess(GameProcess.Beside, display, "--data", device.DataDirectory);
        Repeat(game, () => Array.ForEach([tip, guest], game.Click), until: () => Stored()!.SeqId > before.SeqId);

        // The signal comes while there is digging to book: a while after one batch, and before the next.
        var unsettled = Stored()!;
        // Looks for ten seconds without a booking. If SettleTimes rises to 5 and is still 5 after
        // the sleep, the digging since then is unbooked and the loop ends; if it reads 6, the loop
        // tries again, ten times at most.
        for (var batches = 0; ; batches++)
        {
            Assert.True(batches < 10, "The batches came too close together to send the signal between two.");
            // On a retry the stored count has already passed the old one, so this returns at once
            // and the next ten seconds are measured from a new reading.
            AwaitSettlement(unsettled.SettleTimes);
            unsettled = Stored()!;
            Thread.Sleep(10_000);
            if (Stored()!.SettleTimes == unsettled.SettleTimes)
                break;
        }
        if (ending == Ending.Logout)
            game.Terminate();
        else
            game.DestroyWindow();
        Assert.Equal((0, ""), (game.WaitForExit(), await game.Errors));
        Assert.True(Stored()!.SettleTimes > unsettled.SettleTimes, "Nothing was booked at the end.");

        void AwaitSettlement(int after)
        {
            // 2400 polls of 50 ms give the crew about two minutes, and a game that has exited
            // fails the test without waiting them out.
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
        // The first three refusals must give their own reason though there is no display either,
        // so options, data folder and settings have to be checked before the display is opened.
        await AssertRefused(null, "unknown option", "--fullscreen");
        // The path leads through a plain file, so no folder can be made there, whatever rights the
        // user has.
        await AssertRefused(null, "cannot write", "--data", Path.Combine(file, "below"));
        await AssertRefused(null, "cannot use the settings", "--data", device.DataDirectory, "--settings", file);
        await AssertRefused(null, "no display", "--data", device.DataDirectory);

        await File.WriteAllTextAsync(Path.Combine(device.DataDirectory, "server"), "in the way of the server's folder");
        using var display = new VirtualDisplay();
        await AssertRefused(display, "cannot start", "--data", device.DataDirectory);
    }

    [Fact]
    public async Task AQuitFadesTheMusicOutBeforeTheSoundStops()
    {
        var recording = Path.Combine(device.DataDirectory, "sound.raw");
        using var display = new VirtualDisplay();
        using var game = GameProcess.Recorded(GameProcess.Beside, display, recording, "--data", device.DataDirectory);
        // The title's music, once it has faded in.
        for (
            var polls = 0;
            Recorded(recording) is not { Length: > 2 * Mixer.SampleRate } heard
                || Loudest(heard[^(Mixer.SampleRate / 2)..]) < 0.05f;
            polls++
        )
        {
            // The wait ends once more than two seconds are recorded and the last half second peaks
            // at 0.05 or more. 1200 polls of 50 ms allow it about a minute.
            Assert.True(polls < 1200 && !game.HasExited, "No music was heard.");
            Thread.Sleep(50);
        }
        game.Terminate();
        Assert.Equal((0, ""), (game.WaitForExit(), await game.Errors));

        // The music was playing at the quit, and came down in a few tens of milliseconds, smoothly.
        var sound = Recorded(recording)!;
        // One past the last sample that is not zero: for 0.2, 0.1, 0, 0 it is 2. Silence must
        // follow it in the recording, or the true end of the sound was not caught.
        var end = Array.FindLastIndex(sound, sample => sample != 0) + 1;
        Assert.True(end < sound.Length, "The sound never stopped.");
        // Compares the stretch from 250 to 50 ms before the end with the last millisecond. Music
        // that peaked at 0.2 must have come down below 0.06, which a sudden stop would not show.
        var playing = Loudest(sound[(end - Mixer.SampleRate / 4)..(end - Mixer.SampleRate / 20)]);
        var last = Loudest(sound[(end - Mixer.SampleRate / 1000)..end]);
        Assert.True(playing > 0.05f && last < 0.3f * playing, $"It went from {playing} to silence after {last}.");
        // Within the last 100 ms neighbouring samples may differ by 0.05 at most, so a jump from
        // 0.2 to 0, heard as a click, fails.
        var fade = sound[(end - Mixer.SampleRate / 10)..end];
        Assert.InRange(fade.Zip(fade.Skip(1), (a, b) => Math.Abs(a - b)).Max(), 0, 0.05f);
    }

    /// <summary>The left side of what the disk's sound device has written, in levels from -1 to 1.</summary>
    private static float[]? Recorded(string file)
    {
        // Null counts as nothing heard yet in the polling loop, which may look before the file
        // exists.
        if (!File.Exists(file))
            return null;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // A frame is two floats of four bytes, left then right. Rounding down to eight leaves out
        // a frame written only in part: 20 bytes give 16, which is two frames.
        var bytes = new byte[stream.Length / 8 * 8];
        stream.ReadExactly(bytes);
        var frames = MemoryMarshal.Cast<byte, float>(bytes);
        var left = new float[frames.Length / 2];
        for (var frame = 0; frame < left.Length; frame++)
            left[frame] = frames[2 * frame];
        return left;
    }

    /// <summary>
    /// Max throws on an empty array, so a slice passed here must hold at least one sample.
    /// </summary>
    private static float Loudest(float[] samples) => samples.Max(Math.Abs);

    /// <summary>
    /// A failed start says one line, as a normal start says nothing, whatever the sound and the display that the
    /// machine has: here the sound library finds no sound server, and perhaps no sound card.
    /// </summary>
    private static async Task AssertRefused(VirtualDisplay? display, string reason, params string[] arguments)
    {
        var ownDrivers = new Dictionary<string, string?> { ["SDL_AUDIO_DRIVER"] = null, ["XDG_RUNTIME_DIR"] = null };
        using var game = new GameProcess(GameProcess.Beside, display, ownDrivers, arguments);
        Assert.Equal(1, game.WaitForExit());
        // Trim takes off the closing line break, which would otherwise split off a second, empty
        // entry and make Single fail.
        Assert.Contains(reason, Assert.Single((await game.Errors).Trim().Split('\n')));
    }

    /// <summary>Plays the same steps headless, to learn where the buttons are.</summary>
    private static WindowControls Rehearse()
    {
        using var understudy = new Device();
        return WindowControls.Rehearse(understudy);
    }

    /// <summary>
    /// Escape has to come first, and the pause gives the quit button time to appear before the
    /// click lands on its rehearsed place.
    /// </summary>
    private static void Quit(GameProcess game, Vector2 button)
    {
        game.Press("Escape");
        Thread.Sleep(500);
        game.Click(button);
    }

    /// <summary>
    /// Asks before it acts, so nothing more is clicked once the goal is reached. 300 tries with
    /// pauses of 400 ms last two minutes or more.
    /// </summary>
    private static void Repeat(GameProcess game, Action act, Func<bool> until)
    {
        for (var tries = 0; !until(); tries++)
        {
            Assert.True(tries < 300, "The game never got there.");
            // The goal is asked for again because the exit may be the very thing awaited, and may
            // come between the two checks. Any other exit fails with the game's own error output
            // as the message.
            Assert.True(!game.HasExited || until(), game.HasExited ? game.Errors.Result : "");
            act();
            Thread.Sleep(400);
        }
    }

    /// <summary>
    /// Reads the save anew at each call, so a poll sees what the process has stored since. It is
    /// null while there is no player.
    /// </summary>
    private Player? Stored() => StoredPlayer.In(device.DataDirectory);
}
