/*
 * Fills the report from a RewardInfo and decides whether doubling is on offer. The short Build
 * chooses the type from isDoubled, so a reward that has been doubled is marked as such and shown
 * without the offer.
 */
namespace Tarnby.Game;

/// <summary>What the crew earned while the game was closed. Accepting the report credits it.</summary>
public sealed partial class OfflineUI : Screen
{
    public enum OfflineType
    {
        Normal,
        NormalCanDouble,
        Double,
    }

    public void Build(RewardInfo reward) =>
        Build(reward, reward.isDoubled ? OfflineType.Double : OfflineType.NormalCanDouble);

    public void Build(RewardInfo reward, OfflineType off)
    {
        Active = true;
        var total = Tr("OfflineReward") + (off == OfflineType.Double ? "·" + Tr("OfflineDoubled") : "");
        earnings.Build(reward, "OfflineTime", reward.min, "OfflinePass", total);
        // Each line of the text is one tip. The endless ones join the draw only above
        // backInTimeAppearLayer.
        var tips = (
            Tr("Tips") + (User.LayerAll() > RuleConfig.backInTimeAppearLayer ? "\n" + Tr("TipsEndless") : "")
        ).Split('\n');
        tipText.Text = $"{Wording.Highlighted(Wording.Bracketed(Tr("TipsTell")))}\n{tips[Rand.Range(0, tips.Length)]}";
        var offer = off == OfflineType.NormalCanDouble ? FreeBT.UnlessVip : FreeBT.FreeStatusType.Hide;
        freeBT.Build(ProductType.ProductOffline, offer, () => freeBT.Do(null, "DoubleOfflineReward", null));
    }

    public void HideInfoUI() => infoUI.hide();

    private void ExplainLimit(Node button)
    {
        // The hourglass core stretches the limit, and the cast drops any part of a minute: 500
        // minutes at 1.25 make 625.
        var minutes = (int)(RuleConfig.offlineRewardMaxMinute * GlobalMath.valueWithCoreType(CoreType.CoreHourglass));
        var share = $"{Math.Round(RuleConfig.offlineRewardScale * 100)}%";
        infoUI.Tell(button, Tr("OfflineTimeMax", GlobalGame.TimestampToStringMin(minutes), share), width: 600);
    }
}
