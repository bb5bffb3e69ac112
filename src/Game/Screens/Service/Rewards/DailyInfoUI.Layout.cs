/*
 * Lays out the daily draw: a showcase, the grid of slots, the countdown and a row with the claim
 * and video buttons. The grid starts with only the hidden halo, since Build adds the slots once it
 * knows how many Store.dailyList needs. Closing and claiming both pass through Proceed, so what a
 * click does depends on the draw's status.
 */
namespace Tarnby.Game;

public sealed partial class DailyInfoUI : Screen
{
    private const float SlotSide = 116;

    private readonly Button getBT;
    private readonly FreeBT freeBT;
    private readonly Countdown countdown;
    private readonly GridBox getListParent;
    private readonly Halo halo;
    private readonly InfoUI infoUI;

    public DailyInfoUI()
    {
        AddAll(
            Kit.Dialog(
                    width: 680,
                    title: out var DailyText,
                    close: out Button closeBT,
                    new Showcase(
                        Color.Hex(0x3D8FE0),
                        230,
                        Icon(140, "Prefabs/tarnby_diamond1").Rotated(8),
                        Icon(200, "Icons/event_daily"),
                        Icon(140, "Prefabs/ui_chest_4").Rotated(-8)
                    ),
                    Kit.Heading(30).Says("Getable"),
                    Grid(4, new(SlotSide), 32, new Halo(340).Hidden().As(out halo))
                        .On("Kit/well")
                        .Padded(0, 36)
                        .As(out getListParent),
                    new Countdown().As(out countdown),
                    Row(16, Kit.Button(out getBT).Sized(280, 104), new FreeBT().Sized(280, 104).As(out freeBT))
                )
                .WithMask(out var maskBT),
            new InfoUI().As(out infoUI)
        );
        DailyText.Says("DailyReward");
        // Closes only while no draw is under way. Otherwise the click skips the highlight or
        // collects the prize.
        closeBT.Clicked += () => Proceed(whenIdle: Close);
        // A tap on the mask is passed on as a click on the close button, so both follow the same
        // path.
        maskBT.Clicked += closeBT.Click;
        getBT.Clicked += () => Proceed(whenIdle: RequestDailyReward);
    }
}
