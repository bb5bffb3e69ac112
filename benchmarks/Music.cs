using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Tarnby.Engine;
using Tarnby.Game;
using Tarnby.Harness;

namespace Tarnby.Benchmarks;

/// <summary>
/// The mine's music in the built game's own window, recorded by the disk's sound device over ten changes of room: each
/// curtain fades the track out and back in, and it goes on from where it was.
/// </summary>
internal static partial class Window
{
    private const int RoomChanges = 10;
    private const int TrackCount = (int)GlobalAudio.MusicType.MusicType_Battle + 1;

    private static readonly TimeSpan RoomPatience = TimeSpan.FromMinutes(20);

    // Where the mine shows, left and right of the miners and below the medallion: all black only behind the curtain.
    private static readonly Vector2[] MineSpots = [new(-250, -150), new(250, -350), new(0, 250)];

    // Heard well after the curtain has opened and the music has come back up, and well before the next one.
    private static readonly TimeSpan Settled = TimeSpan.FromSeconds(2.5);
    private const int HeardFrames = 4096;

    private sealed record Curtain(long Closed, long Opened);

    public static void Music()
    {
        using var device = new Device();
        var controls = Rehearse(device);
        var tracks = new short[TrackCount][];
        device.Launch(_ =>
        {
            // The music alone, so that the recording is the track itself, sample for sample.
            GlobalAudio.SoundVolume(false);
            for (var track = 0; track < TrackCount; track++)
                tracks[track] = Assets.Audio($"Audio/BGM{track}")!.Samples.Result;
        });

        var recording = Path.Combine(device.DataDirectory, "music.raw");
        using var display = new VirtualDisplay(Screen.Width, Screen.Height);
        List<Curtain> curtains;
        using (
            var game = GameProcess.Recorded(
                Built.Beside("Desktop", "Tarnby.Desktop.dll"),
                display,
                recording,
                "--data",
                device.DataDirectory
            )
        )
        {
            EnterMine(game, controls);
            curtains = WatchCurtains(game, recording);
            game.Terminate();
            game.WaitForExit();
        }

        var restarts = 0;
        foreach (var (curtain, index) in curtains.Select((curtain, index) => (curtain, index + 1)))
        {
            var before = Place(tracks, recording, curtain.Closed - Frames(Settled));
            var after = Place(tracks, recording, curtain.Opened + Frames(Settled));
            var line = $"music: room change {index}: {Describe(before)} -> {Describe(after)}";
            if (before is { } was && after is { } now)
            {
                var length = tracks[was.Track].Length / 2;
                var expected = (was.Frame + curtain.Opened - curtain.Closed + 2 * Frames(Settled)) % length;
                var ahead = Seconds(((now.Frame - expected) % length + length) % length);
                var kept = now.Track == was.Track && Math.Min(ahead, Seconds(length) - ahead) < 0.5;
                if (now.Track == was.Track && !kept)
                    restarts++;
                line += kept ? ", as expected" : $", {ahead:0.00} s off the expected {Seconds(expected):0.00} s";
            }
            Console.Error.WriteLine(line);
        }
        Figure.Print("music_room_changes", curtains.Count);
        Figure.Print("music_restarts", restarts);
        if (curtains.Count < RoomChanges)
            throw new InvalidOperationException(
                $"Only {curtains.Count} rooms changed in {RoomPatience.TotalMinutes} minutes."
            );
        if (restarts > 0)
            throw new InvalidOperationException("The mine's track started over at a change of room.");
    }

    /// <summary>The recording's length at each curtain's closing and opening, until enough rooms have changed.</summary>
    private static List<Curtain> WatchCurtains(GameProcess game, string recording)
    {
        var curtains = new List<Curtain>();
        long? closed = null;
        for (var watched = Stopwatch.StartNew(); curtains.Count < RoomChanges; Thread.Sleep(20))
        {
            if (game.HasExited)
                throw new InvalidOperationException($"The game ended while it was played:\n{game.ErrorsSoFar}");
            if (watched.Elapsed > RoomPatience)
                break;
            var dark = MineSpots.All(spot => game.Shows(spot) is { R: < 0.03f, G: < 0.03f, B: < 0.03f });
            if (dark && closed is null)
                closed = RecordedFrames(recording);
            else if (!dark && closed is { } at)
            {
                curtains.Add(new(at, RecordedFrames(recording)));
                closed = null;
            }
        }
        // Enough of the last room to be heard.
        Thread.Sleep(2 * Settled);
        return curtains;
    }

    /// <summary>The track and its frame that the recording holds from a frame on, when it holds one alone.</summary>
    private static (int Track, long Frame)? Place(short[][] tracks, string recording, long frame)
    {
        var heard = Recorded(recording, frame, HeardFrames);
        for (var track = 0; track < tracks.Length; track++)
        {
            if (TrackPlace.Of(tracks[track], heard) is >= 0 and var place)
                return (track, place);
        }
        return null;
    }

    private static string Describe((int Track, long Frame)? place) =>
        place is var (track, frame) ? $"track {track} at {Seconds(frame):0.00} s" : "no track alone";

    private static long RecordedFrames(string recording) =>
        File.Exists(recording) ? new FileInfo(recording).Length / (2 * sizeof(float)) : 0;

    /// <summary>Stereo frames of the recording, interleaved.</summary>
    private static float[] Recorded(string recording, long frame, int frames)
    {
        using var stream = new FileStream(recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = frame * 2 * sizeof(float);
        var samples = new float[2 * frames];
        stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
        return samples;
    }

    private static long Frames(TimeSpan time) => (long)(time.TotalSeconds * Mixer.SampleRate);

    private static double Seconds(long frames) => (double)frames / Mixer.SampleRate;
}
