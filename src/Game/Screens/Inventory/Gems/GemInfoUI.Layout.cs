/*
 * Builds the gem dialog once, in the constructor, and wires its controls to handlers such as Merge
 * and AskToSell. What depends on the gem is left for Build, which sets the texts, the slider's top
 * end and which of the controls show. From then on a move of the slider goes to changeValue, which
 * reprices selling and merging for the chosen count.
 */
namespace Tarnby.Game;

public sealed partial class GemInfoUI : Screen
{
    private readonly IconUI iconUI;
    private readonly Label gemNameText,
        gemInfoText,
        countText;
    private readonly Box countRow;
    private readonly Slider countSlider;
    private readonly Button unloadBT;
    private readonly DiamondBT sellBT,
        mergeBT;

    public GemInfoUI()
    {
        Add(
            Kit.Dialog(
                    width: 600,
                    title: out var titleText,
                    close: out Button closeBT,
                    Row(0, new Halo(330).Tinted(Palette.Amber), new IconUI(140).As(out iconUI)).High(168),
                    Kit.Number(34).As(out gemNameText),
                    Kit.Well(0, Kit.Body().As(out gemInfoText)),
                    Row(
                            8,
                            new Slider { WholeNumbers = true, Min = 1 }
                                .Growing()
                                .As(out countSlider),
                            Kit.Heading(40).Wide(96).As(out countText)
                        )
                        .As(out countRow),
                    Row(
                        16,
                        Kit.Button(out unloadBT, Tone.Neutral).Says("UnEquip").High(104).Growing(),
                        DiamondBT.Make(out sellBT, Tone.Danger).Says("Sell"),
                        DiamondBT.Make(out mergeBT)
                    )
                )
                .WithMask(out var maskBT)
        );
        titleText.Says("Gem");
        ClosedBy(closeBT, maskBT);
        // WholeNumbers keeps the slider on whole steps, so the cast drops no fraction. changeValue
        // also writes mergeBT's caption, which is why that button is made without one above.
        countSlider.ValueChanged += count => changeValue((int)count);
        unloadBT.Clicked += TakeOff;
        sellBT.Clicked += AskToSell;
        mergeBT.Clicked += Merge;
    }
}
