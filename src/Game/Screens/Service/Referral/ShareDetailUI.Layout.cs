/*
 * Builds the achievement card over a mask: a logo, a grid of figures, and a QR code beside an
 * invitation. The cells, the card and the QR image are kept in fields so the rest of the class can
 * reach them after construction.
 */
using static Tarnby.Game.ShareDetailUI.ShareDataType;

namespace Tarnby.Game;

public sealed partial class ShareDetailUI : Screen
{
    /// <summary>
    /// Insertion order is the order in the two-column grid, so these eight cells make four rows. As
    /// a field initializer it runs before the constructor places the cells.
    /// </summary>
    private readonly OrderedDictionary<ShareDataType, ShareDetailCell> cellDic = new()
    {
        [ShareDataLevel] = new("Prefabs/head_0"),
        [ShareDataLayer] = new("Icons/layers"),
        [ShareDataSkillFastTime] = new("Prefabs/ui_skill2"),
        [ShareDataMiner] = new("Icons/team"),
        [ShareDataChest] = new("Prefabs/ui_chest_4"),
        [ShareDataStone] = new("Prefabs/ui_stone_4"),
        [ShareDataCave] = new("Prefabs/cave"),
        [ShareDataBack] = new("Icons/event_back_in_time"),
    };

    private readonly Box card;
    private readonly QRCode qrImage;

    public ShareDetailUI()
    {
        Add(Kit.Mask(out var backdrop))
            .Add(
                Kit.Panel(
                        20,
                        new Showcase(Color.Hex(0xD9822B), 260, Picture("Title/logo").Sized(540, 230)),
                        Grid(2, new(300, 96), 12, [.. cellDic.Values]),
                        Row(24, new QRCode(220).As(out qrImage), Kit.Body(30).Growing().Says("kShareCardInfo"))
                    )
                    .Padded(36)
                    .Wide(684)
                    .At(0, -24)
                    .As(out card)
            );
        // The card has no close button; tapping the backdrop closes it.
        ClosedBy(backdrop);
    }
}
