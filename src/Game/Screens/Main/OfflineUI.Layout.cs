/*
 * Lays out the report of offline earnings: the list with its info button, a tip beside a head, and
 * the buttons to accept and to double. Accepting and the info button get their handlers here,
 * while the doubling button gets its action each time Build runs.
 */
namespace Tarnby.Game;

public sealed partial class OfflineUI
{
    private readonly EarningsList earnings;
    private readonly Label tipText;
    private readonly FreeBT freeBT;
    private readonly InfoUI infoUI = new();

    public OfflineUI()
    {
        AddAll(
            Kit.Dialog(
                    width: 660,
                    title: Kit.Number(36).Says("Offline"),
                    new EarningsList("Icons/event_offline", Kit.IconButton(out Button infoBT, "Icons/info", 72)).As(
                        out earnings
                    ),
                    Row(
                        16,
                        Icon(80, "Prefabs/head_1"),
                        Kit.Note().Aligned(Anchor.Left).High(104).Growing().As(out tipText)
                    ),
                    Row(
                        16,
                        Kit.Button(out Button readBT).Says("Accept").Wide(280),
                        new FreeBT().Wide(280).As(out freeBT)
                    )
                )
                .At(0, -40)
                .Fill(),
            infoUI
        );
        freeBT.Add(Badge.Of(out var doubleText).Docked(Anchor.TopRight, 8, 22));
        doubleText.Says("OfflineDouble");
        // The screen closes when the request calls back, not on the tap itself.
        readBT.Clicked += () => GlobalGame.RequestViewOfflineReward(_ => Active = false);
        infoBT.Clicked += () => ExplainLimit(infoBT);
    }
}
