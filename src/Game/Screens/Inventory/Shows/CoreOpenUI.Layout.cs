/*
 * Builds the core box's node tree once and keeps the nodes that the rest of the class switches and
 * animates. The offer, the single result, the batch and the table lie in one mask together with
 * the shared halo and box, and setting Active on them decides what is seen. Wire runs last,
 * because it subscribes to controls that the tree has just created.
 */
namespace Tarnby.Game;

public sealed partial class CoreOpenUI : Screen
{
    /// <summary>
    /// closeBT is the mask around the whole stage. Its click closes the screen during an offer but
    /// collects a result that is on show.
    /// </summary>
    private readonly Button closeBT,
        openBT,
        open10BT,
        open100BT;
    private readonly Skeleton core;
    /// <summary>
    /// Shared by the offer, which fades it in with BoxLight, and by the results, which flare it in
    /// a quality's colour.
    /// </summary>
    private readonly Halo halo;
    private readonly Image itemImage;
    private readonly Label coreText,
        openText,
        nameText,
        infoText,
        changeText;

    /// <summary>What shows around the closed box, around a single core, and of ten.</summary>
    private readonly Node offer,
        single,
        batchParent;

    /// <summary>
    /// Takes the place of the icon grid for batches too large for it.
    /// </summary>
    private readonly ResultSheet tableContent;
    private readonly InfoUI infoUI;

    /// <summary>
    /// openBT is a sibling of the box, not its child, so its tap area stays 440 by 560 while the
    /// box is scaled. It lies outside the offer group too, so it still takes taps when a result is
    /// on show.
    /// </summary>
    public CoreOpenUI()
    {
        Add(
            Kit.Mask(out closeBT)
                .Holding(
                    new Halo(1000).As(out halo),
                    new Skeleton("Prefabs/coreBox").At(0, 0).As(out core),
                    new Button { Sinks = false }
                        .Sized(440, 560)
                        .At(0, -40)
                        .As(out openBT),
                    new Node(
                        Kit.Number(44).At(0, 370).As(out coreText),
                        Kit.Heading(36).At(0, -280).As(out openText),
                        Row(
                                16,
                                Kit.Button(out open10BT, Tone.Price).Growing(),
                                Kit.Button(out open100BT, Tone.Price).Growing()
                            )
                            .Across(0, 96, margin: 56),
                        Kit.CloseButton(out Button crossBT, "crossBT").At(Anchor.TopRight, -64, -150)
                    )
                        .Fill()
                        .As(out offer),
                    new Node(
                        ResultSheet.GotRibbon().At(0, 380),
                        Kit.Number(46).Wide(680).At(0, 260).As(out nameText),
                        Icon(300).As(out itemImage),
                        Column(
                                16,
                                Kit.Well(0, Kit.Body(30).As(out infoText)).Padded(24),
                                Kit.Number(30).Wrapping().As(out changeText)
                            )
                            .Wide(620)
                            .At(0, -220)
                            .Pivoted(Anchor.Top),
                        Kit.Note(26).Says("TapToGoOn").Across(0, 24)
                    )
                        .Fill()
                        .As(out single),
                    new Node(ResultSheet.GotRibbon().At(0, 520), Kit.Note(26).Says("TapToGoOn").Across(0, 24))
                        .Fill()
                        .As(out batchParent),
                    new ResultSheet().As(out tableContent)
                )
        );
        infoUI = Add(new InfoUI());
        // The cross only passes its click on, so it obeys the same status check as the mask.
        crossBT.Clicked += closeBT.Click;
        Wire();
    }
}
