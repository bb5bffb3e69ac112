namespace Tarnby.Engine;

/// <summary>Plays one clip at a time. The main thread controls it while the device's thread reads from it.</summary>
public sealed class AudioChannel(bool loops)
{
    /// <summary>The most that the level moves in one frame: a sudden step would click.</summary>
    private const float Glide = 1f / 256;

    private readonly Lock gate = new();
    private AudioClip? playing;
    private int position;
    private float level;
    private double endsAt;

    /// <summary>What <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>From 0 to 1.</summary>
    public float Volume { get; set; } = 1;

    /// <summary>Goes by the game's time, so that it is the same with and without a device.</summary>
    public bool IsPlaying => playing is not null && (loops || Time.Running < endsAt);

    /// <summary>Whether the clip that plays is not heard yet because its samples are still being made.</summary>
    public bool IsWaitingForSamples => playing?.IsBeingMade ?? false;

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        lock (gate)
            (playing, position, level) = (Clip, 0, Volume);
        endsAt = Time.Running + (Clip?.Seconds ?? 0);
    }

    public void PlayOneShot(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        lock (gate)
            playing = null;
    }

    internal void AddTo(Span<float> buffer)
    {
        lock (gate)
        {
            if (playing?.SamplesIfReady() is not { } samples)
                return;
            for (var i = 0; i + 1 < buffer.Length && position < samples.Length; i += 2)
            {
                level += Math.Clamp(Volume - level, -Glide, Glide);
                var gain = level / AudioClip.FullScale;
                buffer[i] += samples[position++] * gain;
                buffer[i + 1] += samples[position++] * gain;
                if (loops && position == samples.Length)
                    position = 0;
            }
        }
    }
}
