/*
 * Lays out the dialog that offers a revival, with a price button, a free button and a quiet one to
 * give up. Giving up and paying are wired here, once; the free button gets its action from Build
 * at each showing.
 */
namespace Tarnby.Game;

public sealed partial class RebornUI
{
    private readonly Button rebornBT;
    private readonly Label contentText,
        rebornDiamondText;
    private readonly FreeBT freeBT;

    public RebornUI()
    {
        Add(
            Kit.Dialog(
                width: 620,
                title: Kit.Number(36).Says("Reborn"),
                new Node(new Halo(300).Tinted(Palette.Red), Icon(160, "Icons/heart").At(0, 0)).High(184),
                Kit.Body().High(130).As(out contentText),
                Row(
                    16,
                    Kit.PriceButton(out rebornBT, out _, out rebornDiamondText, "Prefabs/diamond")
                        .Says("Reborn")
                        .Growing(),
                    new FreeBT().High(104).Growing().As(out freeBT)
                ),
                Kit.Button(out Button giveupBT, Tone.Quiet).Says("Giveup").Wide(270)
            )
        );
        giveupBT.Clicked += () => Decide(false);
        rebornBT.Clicked += Revive;
    }
}
