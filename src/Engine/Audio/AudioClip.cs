namespace Tarnby.Engine;

/// <summary>
/// A piece of music or a sound. Its samples are made on a pool thread when they are first wanted, and kept as 16-bit
/// numbers: a minute of music in floats would take 20 MB, and the ear cannot tell the two apart.
/// </summary>
public sealed class AudioClip(string name, float seconds, Func<short[]> render)
{
    /// <summary>The sample that stands for a level of 1.</summary>
    public const float FullScale = short.MaxValue;

    private readonly Lazy<Task<short[]>> samples = new(() => Task.Run(render));

    /// <summary>The asset path.</summary>
    public string Name => name;

    public float Seconds => seconds;

    /// <summary>Stereo frames at <see cref="Mixer.SampleRate"/>, interleaved, <see cref="FullScale"/> for a level of 1.</summary>
    public Task<short[]> Samples => samples.Value;

    internal short[]? SamplesIfReady() => Samples.IsCompletedSuccessfully ? Samples.Result : null;

    /// <summary>Levels from -1 to 1 as samples; beyond that a sample stays at its end.</summary>
    public static short[] ToPcm(ReadOnlySpan<float> levels)
    {
        var pcm = new short[levels.Length];
        for (var i = 0; i < levels.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(levels[i], -1, 1) * FullScale);
        return pcm;
    }
}
