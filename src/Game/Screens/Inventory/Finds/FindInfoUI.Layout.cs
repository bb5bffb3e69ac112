/*
 * Builds the dialog shared by all finds and leaves three boxes, header, details and actions, to be
 * extended by subclasses. This base constructor runs before a subclass's own, so those boxes exist
 * when the subclass adds to them. The buttons are wired last, once all of them have been created.
 */
namespace Tarnby.Game;

public abstract partial class FindInfoUI<T> : Screen
    where T : class
{
    public readonly Button closeBT;

    protected readonly Label titleText,
        nameText;
    protected readonly IconUI iconUI;
    protected readonly DiamondBT sellBT,
        buyBT;
    protected readonly FreeBT freeBT;

    /// <summary>Where each kind of find puts what is special to it.</summary>
    protected readonly Box header,
        details,
        actions;

    private readonly Halo halo;
    private readonly Button leftBT,
        rightBT,
        batchBT;
    private readonly ArrowUI guideArrow;

    protected FindInfoUI()
    {
        Add(
            Kit.Dialog(
                    width: 660,
                    title: out titleText,
                    close: out closeBT,
                    Row(
                            0,
                            new Halo(330).As(out halo),
                            new IconUI(140).With(icon => icon.Tappable = false).As(out iconUI),
                            PagingButton(-1).As(out leftBT),
                            PagingButton(1).As(out rightBT)
                        )
                        .High(168)
                        .As(out header),
                    Kit.Number(34).As(out nameText),
                    Column(16).As(out details),
                    Row(
                            12,
                            DiamondBT.Make(out sellBT, Tone.Danger),
                            DiamondBT.Make(out buyBT),
                            new FreeBT().High(104).Growing().As(out freeBT)
                        )
                        .As(out actions),
                    Kit.Button(out batchBT, Tone.Neutral, "Icons/batch")
                        .Says("Batch")
                        .Holding(new ArrowUI().As(out guideArrow))
                )
                .WithMask(out var maskBT)
        );
        ClosedBy(closeBT, maskBT);
        // Comes after the tree because it subscribes to buttons assigned there. Its handlers reach
        // the subclass's overrides, but run only on a tap, when that subclass is fully
        // constructed.
        Wire();
    }

    /// <summary>
    /// Direction gives both side and mirroring: -1 puts the button at x -240 with the chevron
    /// flipped, 1 at x 240 with it unflipped.
    /// </summary>
    private static Button PagingButton(int direction) =>
        new Button { Sprite = Kit.ButtonFace(Tone.Quiet) }
            .Sized(80, 96)
            .Padded(new Edges(0, 0, 0, 10))
            .At(direction * 240, 0)
            .Holding(Icon(48, "Kit/chevron").With(arrow => arrow.Scale = new(direction, 1)));
}
