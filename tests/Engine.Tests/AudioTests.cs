/*
 * Tests sound from the asset clips through the synthesiser to the mixer. The tests of mixed output
 * wait until their clips are made and then draw interleaved stereo samples with Mixer.Fill, so
 * they need no sound device. The mixer is shared by all tests, which is why the constructor stops
 * whatever an earlier one left playing.
 */
namespace Tarnby.Engine.Tests;

public sealed class AudioTests : StageTest
{
    public static TheoryData<string> Clips => [.. Assets.List("audio", ".json").Where(path => path != "instruments")];

    public AudioTests() => Mixer.StopAll();

    [Theory]
    [MemberData(nameof(Clips))]
    public async Task EveryClipIsLevelAndEndsWithoutAClick(string path)
    {
        var clip = Assets.Audio(path)!;
        var samples = (await clip.Samples).Select(sample => sample / AudioClip.FullScale).ToArray();
        Assert.InRange(samples.Max(Math.Abs), 0.1f, 0.9f);
        // The mean square in decibels: an average of 0.01, which is an effective level of 0.1,
        // gives -20 and passes.
        Assert.InRange(10 * Math.Log10(samples.Average(sample => sample * sample)), -24, -19);
        // A sound begins and ends in silence, and a loop runs on from its end, so both must join up.
        Assert.InRange(Math.Abs(samples[0] - samples[^2]) + Math.Abs(samples[1] - samples[^1]), 0, 0.03f);
        Assert.True(clip.Seconds >= 30 || !path.Contains("BGM"));
    }

    [Theory]
    [InlineData("A4", 440)]
    [InlineData("Bb2", 116.5)]
    [InlineData("F#5", 740)]
    public void ANoteSoundsAtItsPitch(string note, double hertz)
    {
        // One beat at tempo 60 lasts a second, so the number of waves counted below is the pitch
        // in hertz.
        var score = new Score(Tempo: 60, Beats: 1, Loudness: -20, [new Voice("sine", [note])]);
        var samples = Synthesiser.Render(
            score,
            new Dictionary<string, Instrument>
            {
                ["sine"] = new([
                    [1, 1, 0],
                ]),
            }
        );
        // Counts the upward crossings of zero on the left channel, which has the even indices.
        // Each wave has one, so A4 should give about 440; the margin of 1.5 allows for waves cut
        // off at either end.
        var rises = Enumerable
            .Range(1, samples.Length / 2 - 1)
            .Count(i => samples[2 * i - 2] < 0 && samples[2 * i] >= 0);
        Assert.InRange(rises, hertz - 1.5, hertz + 1.5);
    }

    [Fact]
    public async Task MusicLoopsUnderASoundThatPlaysOnce()
    {
        Mixer.Music.Clip = await Ready(0.1f, 0.1f, 0.2f, 0.2f);
        Mixer.Music.Play();
        Mixer.Sounds[0].PlayOneShot(await Ready(0.4f, 0));
        // Room for three stereo frames. The first is music plus sound, 0.1 + 0.4 on the left; the
        // second is music alone, as the sound is over; the third is the music's first frame again.
        var buffer = new float[6];
        Mixer.Fill(buffer);
        Assert.Equal([0.5f, 0.1f, 0.2f, 0.2f, 0.1f, 0.1f], buffer, Quantised);
    }

    [Fact]
    public async Task AllChannelsAtOnceDoNotClip()
    {
        foreach (var channel in Mixer.Sounds)
            channel.PlayOneShot(await Ready(0.8f, -0.8f));
        // Even two channels at 0.8 would add up to 1.6, so the mix has to be held within 1 and yet
        // stay loud.
        var buffer = new float[2];
        Mixer.Fill(buffer);
        Assert.All(buffer, sample => Assert.InRange(Math.Abs(sample), 0.9f, 1));
    }

    [Fact]
    public void WithoutADeviceASoundEndsInTimeAndIsNeverMade()
    {
        var made = false;
        Mixer
            .Sounds[0]
            .PlayOneShot(
                new AudioClip(
                    "test",
                    1,
                    () =>
                    {
                        made = true;
                        return [];
                    }
                )
            );
        // The clip is said to last one second. By the host's clock it still plays at 0.9 s and is
        // over at 1.1 s, without its samples ever being asked for.
        Host.Advance(0.9f);
        Assert.True(Mixer.Sounds[0].IsPlaying);
        Host.Advance(0.2f);
        Assert.False(Mixer.Sounds[0].IsPlaying || made);
    }

    [Fact]
    public async Task AClipIsKeptInSixteenBitsAndPlaysAtItsLevel()
    {
        // Beyond full scale a sample stays at its end, rather than wrapping round to the other.
        var clip = await Ready(0.75f, -0.75f, 0.5f, -0.25f, 1.5f, -2);
        // With full scale at 32767, 0.75 comes to 24575.25 and is rounded to 24575, and 0.5 comes
        // to 16383.5 and becomes 16384.
        Assert.Equal([24575, -24575, 16384, -8192, 32767, -32767], await clip.Samples);
        Mixer.Music.Clip = clip;
        Mixer.Music.Play();
        var buffer = new float[4];
        Mixer.Fill(buffer);
        Assert.Equal([0.75f, -0.75f, 0.5f, -0.25f], buffer, Quantised);
    }

    [Fact]
    public async Task AClipForgottenWhileItIsMadeKeepsNothingOnceItIsMade()
    {
        // Holds the making back until Forget has been called, so the order under test does not
        // depend on thread timing.
        using var gate = new ManualResetEventSlim();
        var clip = new AudioClip(
            "test",
            1,
            () =>
            {
                gate.Wait();
                return [];
            }
        );
        var making = clip.Samples;
        clip.Forget();
        gate.Set();
        await making;
        Assert.False(clip.IsMade || clip.IsBeingMade);
    }

    // One step of a 16-bit sample.
    private static readonly IEqualityComparer<float> Quantised = EqualityComparer<float>.Create(
        (a, b) => Math.Abs(a - b) <= 1 / AudioClip.FullScale
    );

    /// <summary>
    /// Waits for the samples, so that Fill finds them ready. The length of one second is only
    /// nominal: the music loops after the samples given.
    /// </summary>
    private static async Task<AudioClip> Ready(params float[] samples)
    {
        var clip = new AudioClip("test", 1, () => AudioClip.ToPcm(samples));
        await clip.Samples;
        return clip;
    }
}
