using System.Globalization;

namespace Tarnby.Game;

/// <summary>After a first defeat: revive the crew for diamonds or a video, or give up. Left alone, it gives up.</summary>
public sealed class RebornUI : Screen
{
    private const float DecisionSeconds = 10;

    private readonly Button rebornBT;
    private readonly Label contentText,
        rebornDiamondText;
    private readonly FreeBT freeBT;
    private Action<bool>? callBack;
    private int diamondNeed;
    private float durationCurrent;
    private bool autoGiveUp;

    public RebornUI()
    {
        Add(
            Kit.Dialog(
                width: 620,
                title: Kit.Number(36).Says("Reborn"),
                Icon(160, "Icons/heart"),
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

    public void Build(int diamond, Action<bool> callback)
    {
        (diamondNeed, callBack, autoGiveUp, durationCurrent, Active) = (diamond, callback, true, DecisionSeconds, true);
        freeBT.Build(
            ProductType.ProductReborn,
            FreeBT.FreeStatusType.Normal,
            () =>
            {
                autoGiveUp = false;
                freeBT.Do(null, "Reborn", null);
            }
        );
        rebornDiamondText.Text = diamond.ToString(CultureInfo.InvariantCulture);
        UpdateUI();
    }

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
        var decided = callBack;
        (callBack, Active) = (null, false);
        decided?.Invoke(revive);
    }
}
