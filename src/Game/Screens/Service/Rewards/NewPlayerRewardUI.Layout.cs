/*
 * Lays out the sign-in calendar: a showcase, rows of day tiles, the countdown and the claim
 * button. The tiles are made by a field initializer, which runs before the constructor places
 * them, so the configuration list must be loaded by then.
 */
namespace Tarnby.Game;

public sealed partial class NewPlayerRewardUI : Screen
{
    private const int TilesInARow = 4;

    /// <summary>
    /// One tile for each configured day, in the same order, so a tile's index also finds its entry.
    /// Seven days give a row of four and a row of three.
    /// </summary>
    private readonly List<NewPlayerUI> rewardList = [.. GameConfig.newPlayerConfigList.Select(_ => new NewPlayerUI())];
    private readonly Button getBT;
    private readonly Countdown countdown;
    private readonly InfoUI infoUI;

    public NewPlayerRewardUI()
    {
        AddAll(
            Kit.Dialog(
                    width: 680,
                    title: out var DailyText,
                    close: out Button closeBT,
                    new Showcase(
                        Color.Hex(0xD24A30),
                        190,
                        Icon(160, "Icons/event_reward"),
                        Kit.Number(30).Wrapping().Wide(380).Says("NewPlayerRewardInfo")
                    ),
                    Column(10, [.. rewardList.Chunk(TilesInARow).Select(days => Row(10, [.. days]))]),
                    new Countdown().As(out countdown),
                    Kit.Button(out getBT).Wide(300)
                )
                .WithMask(out var maskBT),
            new InfoUI().As(out infoUI)
        );
        DailyText.Says("NewPlayerReward");
        ClosedBy(closeBT, maskBT);
        getBT.Clicked += RequestReward;
    }
}
