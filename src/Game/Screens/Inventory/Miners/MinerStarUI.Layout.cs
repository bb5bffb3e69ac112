/*
 * Builds the dialog in which a miner gains a star, and wires its controls. The constructor makes
 * the whole tree in one expression and keeps the parts that change later in readonly fields,
 * through out arguments and As. Handlers are attached there too, once per instance; they look up
 * the current miner and selection when clicked, so building the dialog for another miner needs no
 * new wiring.
 */
namespace Tarnby.Game;

public sealed partial class MinerStarUI : Screen
{
    public readonly Button closeBT;

    private readonly IconUI minerIconUI;
    private readonly Label minerNameText,
        minerLevelText,
        minerAttackText,
        progressText,
        noText;
    /// <summary>
    /// Takes a share from 0 upwards as FillAmount; progressText lies inside the same bar and gives
    /// the figures behind it.
    /// </summary>
    private readonly Image progressSlider;
    private readonly SelectBT showAllSelectBT;
    /// <summary>
    /// Holds the selection of miners to be consumed. Both ways of paying read it from here, and
    /// noText lies over it for when it has no rows.
    /// </summary>
    private readonly MinerStarTableView tableView;
    private readonly DiamondBT starBT;
    private readonly FreeBT freeBT;

    public MinerStarUI()
    {
        Add(
            Kit.Dialog(
                    width: 680,
                    title: out var titleText,
                    close: out closeBT,
                    Row(
                        24,
                        new IconUI(132).As(out minerIconUI),
                        Column(
                                4,
                                Kit.Number(32).Plain().Aligned(Anchor.Left).As(out minerNameText),
                                Kit.Text(26).Aligned(Anchor.Left).As(out minerLevelText),
                                Kit.Text(26).Aligned(Anchor.Left).As(out minerAttackText)
                            )
                            .Growing()
                    ),
                    Kit.Bar(out progressSlider, height: 48).Holding(Kit.Number(26).Fill().As(out progressText)),
                    Kit.Well(
                        4,
                        Row(
                            4,
                            Kit.Heading(26).Says("StarConsume").Aligned(Anchor.Left).Growing(),
                            Kit.Text(22).Says("StarShowAll"),
                            new SelectBT().As(out showAllSelectBT)
                        ),
                        new MinerStarTableView()
                            .High(400)
                            .As(out tableView)
                            .Holding(Kit.Note(26).Says("StarNo").Fill(32).As(out noText))
                    ),
                    Row(
                        12,
                        Kit.Button(out Button autoSelectBT, Tone.Neutral).Says("StarAutoSelect").High(104).Growing(),
                        DiamondBT.Make(out starBT).Says("UpgradeStar"),
                        new FreeBT().High(104).Growing().As(out freeBT)
                    )
                )
                .WithMask(out var maskBT)
        );
        // The button comes out of the tree expression above, so its label can be changed only
        // after that has run.
        autoSelectBT.Label.FontSize = 26;
        titleText.Says("IncreaseStar");
        ClosedBy(closeBT, maskBT);
        showAllSelectBT.button.Clicked += ToggleShowAll;
        autoSelectBT.Clicked += tableView.AutoSelect;
        starBT.Clicked += StarForDiamonds;
    }
}
