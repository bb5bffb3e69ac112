namespace Tarnby.Engine;

/// <summary>
/// Reports the machine's sleep to the scene as a pause. A window hears nothing of a closed lid, and the game would
/// otherwise take the night for one frame.
/// </summary>
public sealed class SleepWatch(IPlatform platform)
{
    private static readonly TimeSpan LongestStall = TimeSpan.FromSeconds(30);

    private TimeSpan seen = platform.Uptime;

    /// <summary>Call before each frame, so that the scene resumes before it acts on the new time.</summary>
    public void Check()
    {
        var (previous, now) = (seen, platform.Uptime);
        seen = now;
        if (now - previous <= LongestStall)
            return;
        Stage.SetPaused(true);
        Stage.SetPaused(false);
    }
}
