/*
 * Lays out the table row of one miner: check box, icon with lock, name and level, attack and
 * value, and the two upgrade buttons. The constructor builds the tree once and stores the changing
 * parts in fields, then calls Wire to attach the handlers. The same tree serves the player's own
 * miner and hired ones; the other members switch parts on and off and swap pictures when a miner
 * is built into the row.
 */
namespace Tarnby.Game;

public sealed partial class MinerUI
{
    /// <summary>
    /// Also the height the table reserves for a miner and the divisor in SetHeight, so a change
    /// here moves all three together.
    /// </summary>
    public const float RowHeight = 140;

    public readonly SelectBT selectBT;
    public readonly VelButton upgradeBT;
    private readonly VelButton maskBT,
        upgradeBT10;
    private readonly Button infoImage;
    private readonly IconUI minerIconUI;
    private readonly Image lockImage,
        valueIcon,
        gemImage;
    /// <summary>
    /// The gem's picture and level share gemIconObj, so one flag hides both. The first child of
    /// each cost box must remain an Image, since Build casts it to swap gold for diamonds.
    /// </summary>
    private readonly Box gemIconObj,
        upgradeCost,
        upgradeCost10;
    /// <summary>
    /// In the player's own row valueText shows the team count, and both upgradeCoinText labels show
    /// diamonds instead of gold.
    /// </summary>
    private readonly Label nameText,
        levelText,
        attackText,
        valueText,
        gemText,
        upgradeCoinText,
        upgradeCoinText10;

    public MinerUI()
    {
        // The two lines of the column are 40 and 88 high with no gap, 128 in all, which fits the
        // 136 left by RowHeight - 4. Making either line taller uses up the 8 that remain.
        Add(
            new VelButton { Sinks = false }
                .On("Kit/row")
                .Padded(new Edges(8, 0, 16, 4))
                .High(RowHeight - 4)
                .Across(1, -2)
                .As(out maskBT)
                .Holding(
                    new SelectBT().As(out selectBT),
                    new IconUI(104)
                        .Holding(Icon(36, "Kit/lock").At(Anchor.TopLeft, 8, -8).As(out lockImage))
                        .As(out minerIconUI),
                    Column(
                            0,
                            Row(
                                    8,
                                    Kit.Number(26).Plain().Aligned(Anchor.Left).Growing().As(out nameText),
                                    Kit.Heading(26).As(out levelText)
                                )
                                .High(40),
                            Row(
                                    8,
                                    Column(
                                            2,
                                            Row(6, Icon(34, "Icons/attack"), Kit.Number(26).As(out attackText))
                                                .Aligned(Anchor.Left),
                                            Row(
                                                    6,
                                                    Icon(34).As(out valueIcon),
                                                    Kit.Text(24).As(out valueText),
                                                    Row(2, Icon(34).As(out gemImage), Kit.Text(24).As(out gemText))
                                                        .As(out gemIconObj)
                                                )
                                                .Aligned(Anchor.Left)
                                        )
                                        .Growing(),
                                    Kit.IconButton(out infoImage, "Icons/rename", 72),
                                    Compact(
                                        Kit.PriceButton(
                                            out upgradeBT10,
                                            out upgradeCost10,
                                            out upgradeCoinText10,
                                            "Prefabs/gold"
                                        )
                                    ),
                                    Compact(
                                        Kit.PriceButton(
                                            out upgradeBT,
                                            out upgradeCost,
                                            out upgradeCoinText,
                                            "Prefabs/gold",
                                            Tone.Confirm
                                        )
                                    )
                                )
                                .High(88)
                        )
                        .Padded(new Edges(6, 0, 0, 0))
                        .Growing()
                )
        );
        // Has to come last: it subscribes to buttons whose fields are null until the tree above
        // has been built.
        Wire();
    }

    /// <summary>
    /// Gives both price buttons the same smaller shape, so that they fit side by side next to the
    /// texts.
    /// </summary>
    private static Button Compact(Button button)
    {
        (button.Gap, button.Label.FontSize) = (-4, 22);
        // The height of 88 matches the line that holds the buttons.
        return button.Sized(152, 88).Padded(new Edges(10, 2, 10, 14));
    }
}
