using Tarnby.Engine;

namespace Tarnby.Harness;

/// <summary>
/// Where in a looping track a stretch of recorded sound lies. It is found only where the track was all that was heard,
/// at full volume: anything mixed over it, or a fade, and it is nowhere.
/// </summary>
public static class TrackPlace
{
    private const float Tolerance = 0.002f;

    /// <summary>The stereo frame of the track at which the interleaved recording begins, or -1.</summary>
    public static long Of(short[] track, ReadOnlySpan<float> heard)
    {
        for (var frame = 0L; frame < track.Length / 2; frame++)
        {
            if (IsAt(track, heard, frame))
                return frame;
        }
        return -1;
    }

    /// <summary>Whether the interleaved recording is the track from a stereo frame on.</summary>
    public static bool IsAt(short[] track, ReadOnlySpan<float> heard, long frame)
    {
        for (var i = 0; i < heard.Length; i++)
        {
            if (Math.Abs(track[(2 * frame + i) % track.Length] / AudioClip.FullScale - heard[i]) > Tolerance)
                return false;
        }
        return true;
    }
}
