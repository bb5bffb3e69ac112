namespace Tarnby.Engine;

/// <summary>A sum of fading sine waves and a breath of noise. Times are seconds.</summary>
/// <param name="Partials">Each as its multiple of the pitch, its level, and the rate per second at which it fades.</param>
/// <param name="Noise">Its level and the rate at which it fades. It is filtered to a band around the pitch.</param>
/// <param name="Slide">Semitones from which the pitch arrives, and the rate at which it does.</param>
/// <param name="Vibrato">Semitones.</param>
internal sealed record Instrument(
    float[][]? Partials = null,
    float[]? Noise = null,
    float[]? Slide = null,
    float Attack = 0.003f,
    float Release = 0.1f,
    float Vibrato = 0
)
{
    private const float Tick = 1f / Mixer.SampleRate;
    private const float VibratoHertz = 5;

    /// <summary>One note in mono, from silence to silence.</summary>
    public float[] Play(float hertz, float held)
    {
        var samples = new float[(int)((held + Release) * Mixer.SampleRate)];
        var pitch = new float[samples.Length];
        for (var i = 0; i < pitch.Length; i++)
            pitch[i] = hertz * Bend(i * Tick);
        foreach (var partial in Partials ?? [])
            AddPartial(samples, pitch, partial[0], partial[1], partial[2]);
        if (Noise is [var level, var fade])
            AddNoise(samples, pitch, level, fade);
        for (var i = 0; i < samples.Length; i++)
        {
            var released = Math.Min(1, (samples.Length - i) * Tick / Release);
            samples[i] *= Math.Min(1, i * Tick / Attack) * released * released;
        }
        return samples;
    }

    private float Bend(float time)
    {
        var semitones = Slide is [var from, var rate] ? from * MathF.Exp(-rate * time) : 0;
        if (Vibrato > 0)
            semitones += Vibrato * Math.Min(1, 2 * time) * MathF.Sin(MathF.Tau * VibratoHertz * time);
        return semitones == 0 ? 1 : float.Exp2(semitones / 12);
    }

    private static void AddPartial(float[] samples, float[] pitch, float multiple, float level, float fade)
    {
        // What lies above half the sample rate would fold back as a false tone.
        if (pitch.Max() * multiple > Mixer.SampleRate / 2f)
            return;
        var (phase, decay) = (0f, MathF.Exp(-fade * Tick));
        for (var i = 0; i < samples.Length && level > 1e-4f; i++, level *= decay)
        {
            samples[i] += level * MathF.Sin(MathF.Tau * phase);
            phase += pitch[i] * multiple * Tick;
            phase -= (int)phase;
        }
    }

    private static void AddNoise(float[] samples, float[] pitch, float level, float fade)
    {
        var random = new Random(samples.Length);
        var (low, band, decay) = (0f, 0f, MathF.Exp(-fade * Tick));
        for (var i = 0; i < samples.Length; i++, level *= decay)
        {
            // A state-variable filter, which is stable while its coefficient stays below 1.
            var tuning = Math.Min(0.95f, MathF.Tau * pitch[i] * Tick);
            low += tuning * band;
            band += tuning * (2 * random.NextSingle() - 1 - low - band);
            samples[i] += level * band / MathF.Sqrt(tuning);
        }
    }
}
