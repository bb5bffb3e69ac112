/*
 * Asks whether to revive and hands the answer to Build's callback as true or false. A countdown
 * runs through Update until the player chooses to pay or to use the free button. Giving up,
 * running out of time and the reply to a paid request all end in Decide, which closes the dialog.
 */
using System.Globalization;

namespace Tarnby.Game;

/// <summary>After a first defeat: revive the crew for diamonds or a video, or give up. Left alone, it gives up.</summary>
public sealed partial class RebornUI : Screen
{
    private const float DecisionSeconds = 10;

    private Action<bool>? callBack;
    private int diamondNeed;
    private float durationCurrent;
    private bool autoGiveUp;

    public void Build(int diamond, Action<bool> callback)
    {
        (diamondNeed, callBack, autoGiveUp, durationCurrent, Active) = (diamond, callback, true, DecisionSeconds, true);
        freeBT.Build(
            ProductType.ProductReborn,
            FreeBT.UnlessVip,
            () =>
            {
                // Stops the countdown, which could otherwise give up while the free offer is still
                // under way.
                autoGiveUp = false;
                freeBT.Do(null, "Reborn", null);
            }
        );
        rebornDiamondText.Text = diamond.ToString(CultureInfo.InvariantCulture);
        UpdateUI();
    }

    /// <summary>
    /// Each call takes one frame's time off the countdown, so extra calls within a frame shorten
    /// it. Seconds are rounded up: 9.4 left shows as 10.
    /// </summary>
    public void UpdateUI()
    {
        rebornBT.Interactable = GameManager.DiamondValueAll() >= diamondNeed;
        if (autoGiveUp)
            durationCurrent -= Time.Delta;
        var countdown = autoGiveUp ? "\n" + Tr("RebornTimeTip", Tr("TimeS", MathF.Ceiling(durationCurrent))) : "";
        contentText.Text = Tr("RebornTip") + countdown;
        if (autoGiveUp && durationCurrent <= 0)
            Decide(false);
    }

    protected override void Update()
    {
        if (GlobalGame.isPlaying)
            UpdateUI();
    }

    private void Revive()
    {
        autoGiveUp = false;
        var answered = Waiting<Protocol.BossReliveResp>(
            "等待复活",
            result =>
            {
                Log.Info(result.Succeeded ? "复活成功" : "复活失败");
                if (result.Succeeded && result.Resp.Diamond > 0)
                {
                    // Takes off the amount named in the reply, not diamondNeed.
                    Store.UserAddDiamond(-result.Resp.Diamond);
                    GlobalController.goldUI.UpdateDiamond();
                }
                Decide(result.Succeeded);
            }
        );
        GameManager.CheckDiamondEnough(diamondNeed, () => Gs.BossRelive(new(), answered));
    }

    private void Decide(bool revive)
    {
        // The callback is cleared before it is called, so that it may open the dialog again
        // through Build without its new state being wiped. A second Decide finds nothing to call.
        var decided = callBack;
        (callBack, Active) = (null, false);
        decided?.Invoke(revive);
    }
}
