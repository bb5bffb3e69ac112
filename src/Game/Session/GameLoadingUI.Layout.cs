/*
 * Builds the title screen's fixed tree of nodes in the constructor and keeps the few that change
 * later in fields. Show, in the other half of the class, switches the start button, the notice and
 * the progress text on and off, while Update only moves the logo and the plate. A tap on the start
 * button leads to GameBuildSDK.
 */
namespace Tarnby.Game;

public sealed partial class GameLoadingUI
{
    private readonly Button startBT;
    private readonly Node titleParent;
    private readonly Node startPlate;
    private readonly Label cnText,
        downloadText;

    /// <summary>
    /// The start plate and downloadText share one spot at (0, -470). They don't overlap because no
    /// caller of Show asks for both the start button and a progress text.
    /// </summary>
    private GameLoadingUI()
    {
        AddAll(
            Picture("Title/background").Fill().Blocking(),
            Miner(110100, x: -190, y: -312, scale: 1.75f, tint: Palette.Amber),
            Miner(110200, x: 225, y: -312, scale: 1.75f, tint: Palette.Blue),
            Miner(110000, x: 20, y: -352, scale: 1.9f, tint: MinerSkeleton.OwnTint),
            Column(-18, Picture("Title/logo").Sized(620, 300), Kit.Number(32).Says("TitleTagline").Wide(660))
                .At(0, 440)
                .As(out titleParent),
            // A tap anywhere starts the game; the plate only says so.
            new Button { Sinks = false }
                .Fill()
                .As(out startBT)
                .Holding(
                    Row(0, Kit.Number(42).Says("StartGame"))
                        .On("Kit/button_price")
                        .Padded(new Edges(32, 0, 32, 10))
                        .Sized(440, 116)
                        .At(0, -470)
                        .As(out startPlate)
                ),
            Kit.Number(32).Sized(660, 60).At(0, -470).As(out downloadText),
            Kit.Number(22).Wrapping().Says("HealthyGameNotice").Wide(690).Docked(Anchor.Bottom, 0, 52).As(out cnText),
            Kit.Number(22).Showing(() => "v" + Consts.Client.AppVersion).Docked(Anchor.BottomRight, -20, 14)
        );
        startBT.Clicked += GameBuildSDK;
    }

    protected override void Update()
    {
        // The remainder keeps the value under 3600, where a float still resolves less than a
        // millisecond, so the sines stay smooth in a long run.
        var seconds = (float)(Time.Running % 3600);
        titleParent.AnchoredPosition = new(0, 440 + 6 * MathF.Sin(seconds * 1.4f));
        // Swings between 0.975 and 1.025 about every 1.8 seconds.
        startPlate.SetScale(1 + 0.025f * MathF.Sin(seconds * 3.5f));
    }

    private static Skeleton Miner(int unit, float x, float y, float scale, Color tint)
    {
        var figure = new Skeleton($"Prefabs/Game/Unit/unit_{unit}").Scaled(scale).At(x, y);
        figure.SetSlotColor("diamond", tint);
        figure.SetSlotColor("diamond_", tint);
        figure.Play("Idle", loop: true);
        return figure;
    }
}
