/*
 * Picks the picture, caption and quality for three kinds of offer: a daily reward, a new player's
 * gift and a mailed product. Each Build method maps its type to a pair of picture name and
 * caption, mostly through small helpers, and passes it to Show, which draws the icon and stores
 * the caption for the tooltip. Anything extra, such as the badge, has to follow Show, because Show
 * hides it.
 */
using static Tarnby.Protocol.ProductType;

namespace Tarnby.Game;

// Icons of what a player is offered.
public sealed partial class IconUI
{
    /// <summary>
    /// A quality missing from the scale table counts as 0, and the cast drops any fraction: scale 2
    /// with a buff of 1.25 gives 2 * 100 * 1.25 = 250 diamonds. An unlisted type has a null
    /// picture, so the icon keeps its last sprite and gets an empty caption.
    /// </summary>
    public void BuildDaily(DailyType type, QualityType quality, bool isHas)
    {
        (string?, string) thing = type switch
        {
            DailyType.Diamond => Diamonds(
                (long)(GameConfig.countScaleOfMineByQuality.GetValueOrDefault(quality) * 100 * User.BuffDiamondAll())
            ),
            DailyType.Chest => Chest(quality),
            DailyType.Death => Miner(MinerType.Death, quality),
            DailyType.Core => Core(),
            DailyType.Stone => Stone(quality),
            _ => (null, ""),
        };
        Show(quality, thing, isHas);
    }

    public void BuildNewPlayer(GameConfig.NewPlayerConfig _config, bool _isHas)
    {
        // Arms are tried in order, so the language test is reached only by types not named above
        // it. Those all become VIP days; English replaces the caption but keeps the picture.
        var thing = _config.newPlayerType switch
        {
            NewPlayerType.Diamond => Diamonds(_config.num),
            NewPlayerType.Death => Miner(MinerType.Death, _config.quality),
            NewPlayerType.CorePiece => Item(ItemType.CorePiece, _config.quality),
            NewPlayerType.Lamp => Item(ItemType.Lamp, _config.quality),
            NewPlayerType.Core => Core(),
            _ when VelConfig.language == VelEnum.LanguageType.En => Vip(_config.num) with
            {
                Info = $"VIP\n+{_config.num} Days",
            },
            _ => Vip(_config.num),
        };
        Show(_config.quality, thing, _isHas);
        // Must come after Show, which switches the badge off. A dimmed icon is the one marked as
        // accepted.
        SetBadge("Accepted", !_isHas);
    }

    public void BuildEmail(EmailInfo _e)
    {
        const QualityType Common = QualityType.Common,
            Legendary = QualityType.Legendary,
            God = QualityType.God;
        var product = (ProductType)_e.productType;
        // The product alone sets the quality. Counted appends the mail's count, so 3 gives "×3";
        // arms that already write the count into their caption, such as VIP days or percentages,
        // skip it.
        var (quality, thing) = product switch
        {
            ProductDiamondBag
            or ProductDiamondDash
            or ProductCoreOne
            or ProductCoreBag
            or ProductCoreDash
            or ProductDiamondMountain
            or ProductVip3
            or ProductStone1
            or ProductStone2
            or ProductStone3 => (Common, Counted((VelIAP.StoreId(product), Tr(VelIAP.StoreId(product))))),
            ProductGift => (Common, Counted(("email", Tr(VelIAP.StoreId(product))))),
            ProductDeath or ProductDeathTeam or ProductDeathTeam100 or ProductAdsBuyDeath or ProductGmsendDeath => (
                Legendary,
                Counted(Miner(MinerType.Death, Legendary))
            ),
            ProductBuffItem => (Common, ("buff_3", $"{Tr("ItemValue")}+{_e.count}%")),
            ProductGmsendDiamondMultiple => (Common, ("buff_2", $"{Tr("DiamondOutput")}+{_e.count}%")),
            ProductCoreByNum => (Legendary, Counted(Core())),
            ProductGmsendStone => (Legendary, Counted(Stone(Legendary))),
            ProductGmsendStoneGod => (God, Counted(Stone(God))),
            ProductGmsendChest => (Legendary, Counted(Chest(Legendary))),
            ProductGmsendVip => (Common, Vip(_e.count)),
            ProductGmsendDiamond => (Common, ("diamond", $"{Tr("Diamond")}+{_e.count}")),
            ProductGmsendMiner => (Legendary, Counted(Miner((MinerType)Attached("type"), Legendary))),
            ProductGmsendCave => (Legendary, Counted(("cave", Tr("Cave")))),
            ProductGmsendGem => (Common, Counted(Gem((MinerType)Attached("type"), Attached("level")))),
            _ => (Common, Envelope(product)),
        };
        Show(quality, thing);

        (string, string) Counted((string Picture, string Info) one) => (one.Picture, $"{one.Info}×{_e.count}");

        // Parses the attachment on each call, and only the miner and gem arms call it, so other
        // mails need no readable attachment.
        int Attached(string field) => (int)Json.Parse(_e.attach).Id(field);
    }

    private static (string Picture, string Info) Diamonds(long count) =>
        ("diamond", $"{GlobalGame.diamondCountToString(count)} {Tr("Diamond")}");

    private static (string Picture, string Info) Core() => ("core", Tr("Core"));

    private static (string Picture, string Info) Vip(int days) =>
        (VelIAP.StoreId(ProductVip3), Tr("TimeD", $"{Tr("PayVip")}\n+{days}"));

    /// <summary>
    /// ProductNone is an ordinary letter and stays silent; any other product landing here is
    /// logged, yet still gets the envelope and an empty caption.
    /// </summary>
    private static (string, string) Envelope(ProductType product)
    {
        if (product != ProductNone)
            Log.Error("未处理的类型：" + product.ProtoName());
        return ("email", "");
    }
}
