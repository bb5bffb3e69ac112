/*
 * Builds the batch dialog once: the quality filter, the table of miners and the three action
 * buttons. The actions are wrapped in WithSelection, which looks at the selection when the button
 * is clicked. The prices on fireBT and starBT follow the selection through UpdateSelectList, so
 * those buttons are fields.
 */
namespace Tarnby.Game;

public sealed partial class MinerBatchUI : Screen
{
    private readonly MinerBatchTableView tableView;
    private readonly QualitySelectUI selectUI;
    private readonly DiamondBT fireBT,
        starBT;

    public MinerBatchUI()
    {
        Add(
            Kit.Dialog(
                    width: 700,
                    title: out var titleText,
                    close: out Button closeBT,
                    Kit.Well(0, Kit.Note(22).Says("BatchFilter"), new QualitySelectUI().As(out selectUI))
                        .Padded(16, 10),
                    new MinerBatchTableView().High(620).As(out tableView),
                    Row(
                        12,
                        DiamondBT.Make(out fireBT, Tone.Danger).Says("Fire"),
                        DiamondBT.Make(out starBT).Says("IncreaseStar"),
                        DiamondBT.Make(out var qualityBT, Tone.Confirm).Says("IncreaseQuality")
                    )
                )
                .WithMask(out var maskBT)
                .With(dialog => dialog.Panel.At(0, -32))
        );
        titleText.Says("Batch");
        // The price on this button does not depend on the selection, so it is set once and the
        // button needs no field.
        qualityBT.Quote(0);
        ClosedBy(closeBT, maskBT);
        fireBT.Clicked += WithSelection(Fire);
        starBT.Clicked += WithSelection(MergeStars);
        qualityBT.Clicked += WithSelection(RaiseQualities);
    }
}
