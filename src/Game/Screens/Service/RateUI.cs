/*
 * Asks for a store rating, offering two buttons that both close the dialog and report the choice
 * to analytics; only the rate button goes on to VelRate.
 */
namespace Tarnby.Game;

/// <summary>Asks the player to rate the game in the store.</summary>
public sealed class RateUI : Screen
{
    public RateUI()
    {
        Add(
            Kit.Dialog(
                width: 620,
                title: out var titleText,
                close: out Button closeBT,
                new Showcase(
                    Palette.Blue,
                    200,
                    [.. ((int[])[72, 96, 132, 96, 72]).Select(side => Icon(side, "Kit/star").Tinted(Palette.Amber))]
                ),
                Kit.Body().Says("kRateInfo"),
                Kit.Button(out Button rateBT).Wide(320).Says("kRate")
            )
        );
        titleText.Says("kRate");
        ClosedBy(closeBT, rateBT);
        closeBT.Clicked += () => Analytics.Event("mRate", "close");
        rateBT.Clicked += () => Analytics.Event("mRate", "rate");
        // Added after the analytics handler, and handlers run in the order they were added, so the
        // choice is reported before the rating request.
        rateBT.Clicked += VelRate.AskForRate;
    }

    public void BuildRateUI() => Active = true;
}
