namespace Tarnby.Engine;

/// <summary>
/// A piece of music or a sound. Its samples are made on a thread of their own when they are first wanted, and kept as
/// 16-bit numbers: a minute of music in floats would take 20 MB, and the ear cannot tell the two apart.
/// </summary>
public sealed class AudioClip(string name, float seconds, Func<short[]> render)
{
    /// <summary>The sample that stands for a level of 1.</summary>
    public const float FullScale = short.MaxValue;

    private Lazy<Task<short[]>> samples = Unmade(render);

    /// <summary>The asset path.</summary>
    public string Name => name;

    public float Seconds => seconds;

    /// <summary>Stereo frames at <see cref="Mixer.SampleRate"/>, interleaved, <see cref="FullScale"/> for a level of 1.</summary>
    public Task<short[]> Samples => Volatile.Read(ref samples).Value;

    /// <summary>Whether the samples are there, made and not forgotten since.</summary>
    public bool IsMade => Volatile.Read(ref samples) is { IsValueCreated: true, Value.IsCompletedSuccessfully: true };

    internal short[]? SamplesIfReady() => Samples is { IsCompletedSuccessfully: true } made ? made.Result : null;

    /// <summary>Whether the samples have been asked for and are still being made.</summary>
    public bool IsBeingMade => Volatile.Read(ref samples) is { IsValueCreated: true, Value.IsCompleted: false };

    /// <summary>
    /// Lets the samples go, made or still being made: a track takes 7-11 MB, and one that is not heard for long need not
    /// hold them. They are made again when the clip is next wanted. Only for a clip that no channel plays.
    /// </summary>
    public void Forget()
    {
        if (Volatile.Read(ref samples).IsValueCreated)
            Volatile.Write(ref samples, Unmade(render));
    }

    /// <summary>Starts making the samples, so that they are there when the clip plays. Only a device hears them.</summary>
    public void MakeAhead()
    {
        if (Mixer.IsHeard)
            _ = Samples;
    }

    // Not on the pool: at start-up the pool is busy with the preload, and the first music would wait seconds for it.
    private static Lazy<Task<short[]>> Unmade(Func<short[]> render) =>
        new(() =>
            Task.Factory.StartNew(
                render,
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default
            )
        );

    /// <summary>Levels from -1 to 1 as samples; beyond that a sample stays at its end.</summary>
    public static short[] ToPcm(ReadOnlySpan<float> levels)
    {
        var pcm = new short[levels.Length];
        for (var i = 0; i < levels.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(levels[i], -1, 1) * FullScale);
        return pcm;
    }
}
