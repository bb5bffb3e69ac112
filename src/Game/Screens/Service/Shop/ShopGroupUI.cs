/*
 * Keeps one card for each product id, and explains the group on request. Offer creates a card the
 * first time a product arrives and refreshes the same card afterwards, so it can be called
 * repeatedly. Update polls the daily purchase count, but only in groups that show the limit line.
 */
using static Tarnby.Game.Wording;
using PayType = Tarnby.Protocol.PayType;

namespace Tarnby.Game;

/// <summary>The shop's products of one kind, under a title and a button that explains them.</summary>
public partial class ShopGroupUI
{
    private const float updateDuration = 1;

    private readonly Dictionary<string, ShopUI> shopDic = [];
    private readonly PayType payType;
    /// <summary>
    /// Time left until the next poll. It starts at zero, so the first frame with a visible limit
    /// line already fills it.
    /// </summary>
    private float targetTime;

    private string? InfoKey =>
        payType switch
        {
            PayType.PayVip => "VipBenefits",
            PayType.PayDiamond => "kDiamondIncomeTitle",
            PayType.PayDeath => "kDeathTitle",
            PayType.PayCore => "DropList",
            PayType.PayStone => "kStoneTitle",
            _ => null,
        };

    /// <summary>Puts a product of this kind on sale, or brings it up to date.</summary>
    public virtual void Offer(ClasspayConfigByProductTypeMap config) => BuildShop(config);

    /// <summary>Puts a hint to connect to the store in place of the products.</summary>
    public void ShowConnectTip(bool show) => (parent.Active, tipText.Active) = (!show, show);

    protected ShopUI BuildShop(ClasspayConfigByProductTypeMap config)
    {
        if (!shopDic.TryGetValue(config.id, out var card))
        {
            card = parent.Add(new ShopUI(Hue).Named(config.id));
            // The count before adding is the card's place: the first gets 0, the second 1. Cards
            // thus keep their order of arrival and stay ahead of text that was in the row earlier.
            card.SiblingIndex = shopDic.Count;
            shopDic[config.id] = card;
        }
        card.Build(config);
        return card;
    }

    protected override void Update()
    {
        // The countdown stands still while the line is hidden, because the second test is then
        // skipped.
        if (!limitText.Active || (targetTime -= Time.Delta) > 0)
            return;
        targetTime = updateDuration;
        var bought = AntiIndulgence.Api.GetBoughtNum(VelSDK.Account, (int)payType);
        limitText.Text = $"每日购买次数: {bought}/{BuyNumLimit.BuyMaxNum}";
    }

    /// <summary>
    /// VIP and cores have screens of their own; the other kinds share the shop's help window.
    /// </summary>
    private void Explain()
    {
        if (payType == PayType.PayVip)
            GlobalController.vipInfoUI.Build();
        else if (payType == PayType.PayCore)
            GlobalController.coreListUI.Build();
        else
        {
            var help = GlobalController.shopsUI.helpInfoUI;
            // InfoKey can't be null here, as the constructor attaches Explain only when there is a
            // key.
            help.Build(Tr(InfoKey!), HelpText());
            help.Show();
        }
    }

    /// <summary>
    /// The last case serves PayStone, the only other kind that gets here through Explain.
    /// </summary>
    private string HelpText() =>
        payType switch
        {
            PayType.PayDiamond => Tr("kDiamondIncomeInfo", Highlighted(Tr("DiamondOutput").Trim())),
            PayType.PayDeath => Tr("kDeathInfo", Highlighted(Tr("Death"))),
            _ => Tr(
                "kStoneInfo",
                InQuality(Tr("PayStone"), QualityType.God),
                Highlighted(Tr("CutStonePro")),
                Highlighted(OneDecimal((float)RuleConfig.stoneGodValue * (float)RuleConfig.cutProValue) + "%")
            ),
        };
}
