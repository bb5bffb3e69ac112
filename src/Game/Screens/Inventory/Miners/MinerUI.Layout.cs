namespace Tarnby.Game;

public sealed partial class MinerUI
{
    public const float RowHeight = 140;

    public readonly SelectBT selectBT;
    public readonly VelButton upgradeBT;
    private readonly VelButton maskBT,
        upgradeBT10;
    private readonly Button infoImage;
    private readonly IconUI minerIconUI;
    private readonly Image lockImage,
        valueIcon;
    private readonly Box gemIconObj,
        upgradeCost,
        upgradeCost10;
    private readonly Label nameText,
        levelText,
        attackText,
        valueText,
        gemText,
        upgradeCoinText,
        upgradeCoinText10;

    public MinerUI()
    {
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
                            Kit.Number(26).Plain().Aligned(Anchor.Left).As(out nameText),
                            Row(6, Icon(32, "Icons/attack"), Kit.Number(26).As(out attackText)).Aligned(Anchor.Left),
                            Row(
                                    6,
                                    Kit.Heading(24).As(out levelText),
                                    Icon(32).As(out valueIcon),
                                    Kit.Text(24).As(out valueText),
                                    Row(2, Icon(32, "Icons/gem_slot"), Kit.Text(24).As(out gemText)).As(out gemIconObj)
                                )
                                .Aligned(Anchor.Left)
                        )
                        .Padded(new Edges(6, 0, 0, 0))
                        .Growing(),
                    Kit.IconButton(out infoImage, "Icons/rename", 64),
                    Kit.PriceButton(out upgradeBT, out upgradeCost, out upgradeCoinText, "Prefabs/gold", Tone.Confirm)
                        .Wide(156),
                    // It comes and goes while the player taps, so it must not move the other button.
                    Kit.PriceButton(out upgradeBT10, out upgradeCost10, out upgradeCoinText10, "Prefabs/gold")
                        .Wide(148)
                        .Docked(Anchor.Right, -178, 2)
                )
        );
        Wire();
    }
}
