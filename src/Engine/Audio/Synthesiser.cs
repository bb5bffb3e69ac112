using System.Runtime.InteropServices;

namespace Tarnby.Engine;

/// <summary>Turns a score into stereo samples, the same ones every time.</summary>
internal static class Synthesiser
{
    private const float HighestPeak = 0.85f;
    private const int RingSeconds = 5;
    private const float EchoFeedback = 0.78f;
    private const float EchoDamping = 0.35f;

    /// <summary>Primes, so that the echoes do not pile up on one another.</summary>
    private static readonly int[][] EchoFrames =
    [
        [1553, 1907, 2251, 2707, 3109],
        [1613, 1831, 2339, 2633, 3221],
    ];

    public static float[] Render(Score score, IReadOnlyDictionary<string, Instrument> instruments)
    {
        using var mix = new MixBuffer(score);
        return Mix(mix.Samples, score, instruments).ToArray();
    }

    /// <summary>As a clip keeps it. A piece of music is long, so it is mixed in one buffer and copied once.</summary>
    public static short[] RenderPcm(Score score, IReadOnlyDictionary<string, Instrument> instruments)
    {
        using var mix = new MixBuffer(score);
        return AudioClip.ToPcm(Mix(mix.Samples, score, instruments));
    }

    private static Span<float> Mix(Span<float> mix, Score score, IReadOnlyDictionary<string, Instrument> instruments)
    {
        foreach (var voice in score.Voices)
            AddVoice(mix, score, voice, instruments[voice.Instrument]);
        AddReverb(mix, score.Reverb);
        var samples = score.Loop ? WrapRound(mix, Length(score)) : FadeEnd(mix);
        BringTo(samples, score.Loudness);
        return samples;
    }

    /// <summary>Interleaved samples, without what rings on beyond the end.</summary>
    private static int Length(Score score) => 2 * (int)MathF.Round(score.Seconds * Mixer.SampleRate);

    private static void AddVoice(Span<float> mix, Score score, Voice voice, Instrument instrument)
    {
        var stepSeconds = voice.Step * 60 / score.Tempo;
        var steps = score.Loop ? (int)MathF.Round(score.Beats / voice.Step) : voice.Words().Length;
        var (right, left) = MathF.SinCos((voice.Pan + 1) * MathF.PI / 4);
        var played = new Dictionary<(float, int), float[]>();
        var touch = new Random(steps);
        foreach (var (start, length, hertz) in voice.Notes(steps))
        {
            if (!played.TryGetValue((hertz, length), out var note))
                played[(hertz, length)] = note = instrument.Play(hertz, length * stepSeconds);
            // No player strikes twice alike.
            var volume = voice.Volume * float.Lerp(0.82f, 1, touch.NextSingle());
            var at = 2 * (int)((double)start * stepSeconds * Mixer.SampleRate);
            for (var i = 0; i < note.Length && at < mix.Length; i++)
            {
                mix[at++] += note[i] * volume * left;
                mix[at++] += note[i] * volume * right;
            }
        }
    }

    // All the echoes of a sample are added in one pass, so that each hears the sample as it was before any of them.
    private static void AddReverb(Span<float> mix, float amount)
    {
        for (var side = 0; side < 2; side++)
        {
            var echoes = EchoFrames[side];
            var lines = echoes.Select(frames => new float[frames]).ToArray();
            var at = new int[echoes.Length];
            var dulled = new float[echoes.Length];
            for (var i = side; i < mix.Length; i += 2)
            {
                var (dry, wet) = (mix[i], mix[i]);
                for (var echo = 0; echo < echoes.Length; echo++)
                {
                    var line = lines[echo];
                    dulled[echo] += EchoDamping * (line[at[echo]] - dulled[echo]);
                    wet += dulled[echo] * amount / echoes.Length;
                    line[at[echo]] = dry + dulled[echo] * EchoFeedback;
                    at[echo] = (at[echo] + 1) % line.Length;
                }
                mix[i] = wet;
            }
        }
    }

    private static Span<float> WrapRound(Span<float> mix, int length)
    {
        for (var i = length; i < mix.Length; i++)
            mix[i % length] += mix[i];
        return mix[..length];
    }

    private static Span<float> FadeEnd(Span<float> mix)
    {
        var fading = mix.Length / 8;
        for (var i = 0; i < fading; i++)
            mix[^(i + 1)] *= (float)i / fading;
        return mix;
    }

    private static void BringTo(Span<float> samples, float decibels)
    {
        var (energy, peak) = (0.0, 0f);
        foreach (var sample in samples)
            (energy, peak) = (energy + sample * sample, Math.Max(peak, Math.Abs(sample)));
        var rms = (float)Math.Sqrt(energy / samples.Length);
        var gain = Math.Min(float.Exp10(decibels / 20) / rms, HighestPeak / peak);
        foreach (ref var sample in samples)
            sample *= gain;
    }

    /// <summary>
    /// A minute of music mixed in floats takes 20 MB for a moment. Outside the collected heap it goes back to the system
    /// as soon as the track is made, where the collector would keep the room for long after.
    /// </summary>
    private sealed unsafe class MixBuffer : IDisposable
    {
        private readonly int length;
        private float* start;

        public MixBuffer(Score score)
        {
            length = Length(score) + (score.Loop ? 2 * RingSeconds * Mixer.SampleRate : 0);
            start = (float*)NativeMemory.AllocZeroed((nuint)length, sizeof(float));
        }

        public Span<float> Samples => new(start, length);

        public void Dispose()
        {
            NativeMemory.Free(start);
            start = null;
        }
    }
}
