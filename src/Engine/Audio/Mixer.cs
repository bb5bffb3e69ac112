namespace Tarnby.Engine;

/// <summary>One music channel and six for sounds. It needs no device: without one nothing is ever synthesised.</summary>
public static class Mixer
{
    public const int SampleRate = 44100;

    /// <summary>The level above which the sum of the channels is bent, so that it never clips.</summary>
    private const float Knee = 0.8f;

    private static readonly AudioChannel[] sounds =
    [
        .. Enumerable.Range(0, 6).Select(_ => new AudioChannel(loops: false)),
    ];

    public static AudioChannel Music { get; } = new(loops: true);

    public static IReadOnlyList<AudioChannel> Sounds => sounds;

    /// <summary>Whether a device has asked for samples: until then nothing needs to be made.</summary>
    public static bool IsHeard { get; private set; }

    /// <summary>Writes the next stereo frames, interleaved. Called from the device's thread.</summary>
    public static void Fill(Span<float> buffer)
    {
        IsHeard = true;
        buffer.Clear();
        Music.AddTo(buffer);
        foreach (var sound in sounds)
            sound.AddTo(buffer);
        foreach (ref var sample in buffer)
        {
            if (Math.Abs(sample) - Knee is > 0 and var excess)
                sample = MathF.CopySign(Knee + (1 - Knee) * MathF.Tanh(excess / (1 - Knee)), sample);
        }
    }

    public static void StopAll()
    {
        Music.Stop();
        foreach (var sound in sounds)
            sound.Stop();
    }
}
