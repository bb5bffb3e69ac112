namespace Tarnby.Game;

internal static class Guide
{
    /// <summary>The step is being taught now, or has been.</summary>
    public static bool HasReached(ProgressType step) =>
        GameManager.GuideProgressNow() == step || Store.IsGuideProgressFinish(step);
}
