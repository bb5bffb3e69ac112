/*
 * Builds the batch dialog: the find's icon with the chosen count, a slider, and the sell and buy
 * buttons. The slider moves in whole steps from 1, and its upper end is set by UpdateUI from the
 * group's size.
 */
namespace Tarnby.Game;

public sealed partial class BatchUI : Screen
{
    private readonly IconUI iconUI;
    private readonly Label countText;
    private readonly Slider countSlider;
    private readonly DiamondBT sellBT,
        buyBT;

    public BatchUI()
    {
        Add(
            Kit.Dialog(
                    width: 600,
                    title: out var titleText,
                    close: out Button closeBT,
                    Row(
                            20,
                            new IconUI(140).With(icon => icon.Tappable = false).As(out iconUI),
                            Kit.Number(44).With(sign => sign.Text = "×"),
                            Kit.Heading(64).As(out countText)
                        )
                        .High(160),
                    new Slider { WholeNumbers = true, Min = 1 }.As(out countSlider),
                    Row(16, DiamondBT.Make(out sellBT, Tone.Danger), DiamondBT.Make(out buyBT))
                )
                .WithMask(out var maskBT)
        );
        titleText.Says("Batch");
        ClosedBy(closeBT, maskBT);
        sellBT.Clicked += AskToSell;
        // The lambda reads kind at the tap. In the constructor kind is still null, so kind.Buy
        // could not be attached directly.
        buyBT.Clicked += () => kind.Buy();
    }
}
