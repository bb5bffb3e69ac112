using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tarnby.Engine;
using static SDL.SDL3;

namespace Tarnby.Desktop;

/// <summary>Plays the mixer on the default sound device. Without one the game simply runs in silence.</summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private const int ChunkSamples = 2048;

    // Long enough not to click, short enough not to be heard as a fade.
    private const float FadeOutFrames = 0.04f * Mixer.SampleRate;

    // Once the device asks twice for more after the fade, it has played what it held of it.
    private const int SilentRequestsBeforeClosing = 2;

    private static readonly TimeSpan LongestClose = TimeSpan.FromSeconds(0.3);

    // The device's thread reads these while the main thread closes it; only one device is ever open.
    private static volatile bool closing;
    private static volatile int silentRequests;
    private static float level = 1;

    private SDL_AudioStream* stream;

    public AudioDevice()
    {
        var format = new SDL_AudioSpec
        {
            format = SDL_AudioFormat.SDL_AUDIO_F32LE,
            channels = 2,
            freq = Mixer.SampleRate,
        };
        if (SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, &Feed, 0);
        if (stream is not null)
            SDL_ResumeAudioStreamDevice(stream);
    }

    public bool IsOpen => stream is not null;

    /// <summary>Fades the output out, so that a quit in the middle of the music does not click, and closes.</summary>
    public void Dispose()
    {
        if (stream is null)
            return;
        closing = true;
        var started = Stopwatch.GetTimestamp();
        while (silentRequests < SilentRequestsBeforeClosing && Stopwatch.GetElapsedTime(started) < LongestClose)
            Thread.Sleep(5);
        SDL_DestroyAudioStream(stream);
        stream = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(nint _, SDL_AudioStream* stream, int bytesWanted, int bytesTotal)
    {
        if (closing && level == 0)
            silentRequests++;
        var chunk = stackalloc float[ChunkSamples];
        for (var left = bytesWanted / sizeof(float); left > 0; left -= ChunkSamples)
        {
            var samples = new Span<float>(chunk, Math.Min(left, ChunkSamples));
            if (level > 0)
                Mixer.Fill(samples);
            else
                samples.Clear();
            if (closing)
                FadeOut(samples);
            SDL_PutAudioStreamData(stream, (nint)chunk, samples.Length * sizeof(float));
        }
    }

    private static void FadeOut(Span<float> samples)
    {
        for (var i = 0; i + 1 < samples.Length; i += 2)
        {
            level = Math.Max(0, level - 1 / FadeOutFrames);
            samples[i] *= level;
            samples[i + 1] *= level;
        }
    }
}
