namespace Tarnby.Engine;

/// <summary>A piece of music or a sound. Its samples are made on a pool thread when they are first wanted.</summary>
public sealed class AudioClip(string name, float seconds, Func<float[]> render)
{
    private readonly Lazy<Task<float[]>> samples = new(() => Task.Run(render));

    /// <summary>The asset path.</summary>
    public string Name => name;

    public float Seconds => seconds;

    /// <summary>Stereo frames at <see cref="Mixer.SampleRate"/>, interleaved.</summary>
    public Task<float[]> Samples => samples.Value;

    internal float[]? SamplesIfReady() => Samples.IsCompletedSuccessfully ? Samples.Result : null;
}
