namespace Tarnby.Game;

/// <summary>What the crew earned while the game was closed. Accepting the report credits it.</summary>
public sealed class OfflineUI : Screen
{
    public enum OfflineType
    {
        Normal,
        NormalCanDouble,
        Double,
    }

    private readonly EarningsList earnings;
    private readonly Label tipText;
    private readonly FreeBT freeBT;
    private readonly InfoUI infoUI = new();

    public OfflineUI()
    {
        AddAll(
            Kit.Dialog(
                    width: 640,
                    title: Kit.Number(36).Says("Offline"),
                    new EarningsList(beside: Kit.IconButton(out Button infoBT, "Icons/info", 72)).As(out earnings),
                    Column(0, Kit.Note().As(out tipText)).Padded(new Edges(0, 0, 0, 16)),
                    Row(
                        16,
                        Kit.Button(out Button readBT).Says("Accept").Wide(270),
                        new FreeBT().Wide(270).As(out freeBT)
                    )
                )
                .At(0, -40)
                .Fill(),
            infoUI
        );
        freeBT.Add(Kit.Heading(24).Says("OfflineDouble").At(Anchor.Top, 0, 6));
        readBT.Clicked += () => GlobalGame.RequestViewOfflineReward(_ => Active = false);
        infoBT.Clicked += () => ExplainLimit(infoBT);
    }

    public void Build(RewardInfo reward) =>
        Build(reward, reward.isDoubled ? OfflineType.Double : OfflineType.NormalCanDouble);

    public void Build(RewardInfo reward, OfflineType off)
    {
        Active = true;
        var total = Tr("OfflineReward") + (off == OfflineType.Double ? "·" + Tr("OfflineDoubled") : "");
        earnings.Build(reward, "OfflineTime", reward.min, "OfflinePass", total);
        var tips = (
            Tr("Tips") + (User.LayerAll() > RuleConfig.backInTimeAppearLayer ? "\n" + Tr("TipsEndless") : "")
        ).Split('\n');
        tipText.Text = $"{VelString.BracketsCN(Tr("TipsTell"))}\n{tips[Rand.Range(0, tips.Length)]}";
        var offer = off == OfflineType.NormalCanDouble ? FreeBT.FreeStatusType.Normal : FreeBT.FreeStatusType.Hide;
        freeBT.Build(ProductType.ProductOffline, offer, () => freeBT.Do(null, "DoubleOfflineReward", null));
    }

    public void HideInfoUI() => infoUI.hide();

    private void ExplainLimit(Node button)
    {
        var minutes = (int)(RuleConfig.offlineRewardMaxMinute * GlobalMath.valueWithCoreType(CoreType.CoreHourglass));
        var share = $"{Math.Round(RuleConfig.offlineRewardScale * 100)}%";
        infoUI.Tell(button, Tr("OfflineTimeMax", GlobalGame.TimestampToStringMin(minutes), share), width: 600);
    }
}
