namespace Tarnby.Game;

internal static class Guide
{
    /// <summary>The step is being taught now, or has been.</summary>
    public static bool HasReached(ProgressType step) =>
        GameManager.GuideProgressNow() == step || Store.IsGuideProgressFinish(step);

    /// <summary>
    /// Before the first fight the guide leads to the leader's next level for as long as the diamonds pay for it, and
    /// only then to the boss: a crew that has been shown a single level loses to him.
    /// </summary>
    public static bool TrainsLeaderFirst =>
        GameManager.GuideProgressNow() == ProgressType.Battle
        && GameManager.DiamondValueAll() >= GlobalGame.cardDiamondWithLevel(GlobalEnum.MinerLevel(Store.minerMe), 1);
}
