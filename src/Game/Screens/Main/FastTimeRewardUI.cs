/*
 * Shows the earnings of skipped time in a dialog closed by its button. Build activates the screen
 * and passes the reward to EarningsList for display only.
 */
namespace Tarnby.Game;

/// <summary>What the skipped time has brought. It is credited already.</summary>
public sealed class FastTimeRewardUI : Screen
{
    private readonly EarningsList earnings;

    public FastTimeRewardUI()
    {
        Add(
            Kit.Dialog(
                width: 620,
                title: Kit.Number(36).Says("FastTimeReward"),
                new EarningsList("Prefabs/ui_skill2").As(out earnings),
                Kit.Button(out Button readBT).Says("Read").Wide(280)
            )
        );
        ClosedBy(readBT);
    }

    public void Build(RewardInfo reward)
    {
        Active = true;
        // The duration comes from GlobalGame, not from the reward, and is taken as minutes.
        earnings.Build(reward, "FastTimeTime", GlobalGame.skillDurationValue, "FastTimePass", Tr("FastTimeReward"));
    }
}
