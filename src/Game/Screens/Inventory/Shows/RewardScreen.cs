namespace Tarnby.Game;

/// <summary>Presents one thing that the player has got, in a burst of light. A tap anywhere closes it.</summary>
public abstract class RewardScreen : Screen
{
    protected readonly Node contentObj,
        pedestal;
    protected readonly Label nameText,
        infoText;
    private readonly Halo halo;
    private readonly Label gotText;
    private Action? callBack;

    protected RewardScreen()
    {
        AddAll(
            Kit.Mask(out var rewardMask).Tinted(Palette.Shade.WithAlpha(0.88f)),
            new Node(
                new Halo(760).At(0, 60).As(out halo),
                new Node().At(0, 60).As(out pedestal),
                Kit.Ribbon(Kit.Number(36).As(out gotText)).Wide(440).At(0, 400),
                Kit.Number(42).Plain().Wide(680).At(0, -190).As(out nameText),
                Kit.Body(30).Aligned(Anchor.Top).Sized(640, 170).At(0, -320).As(out infoText),
                Kit.Note().Says("TapToGoOn").Wide(640).At(0, -460)
            ).As(out contentObj)
        );
        rewardMask.Clicked += Close;
    }

    protected void Present(Color light, Action? closed)
    {
        // What the last reward still had to do must not be lost: it may credit the goods, or present more of them.
        while (TakeCallBack() is { } pending)
            pending();
        (callBack, Active, contentObj.Active, gotText.Text) = (closed, true, true, Tr("Got").Trim());
        halo.Flare(light);
        pedestal.KillTweens();
        pedestal.Scaled(GlobalPrefs.Effect ? 0.3f : 1).TweenScale(1, 0.35f).Eased(Ease.OutBack);
    }

    /// <summary>Closed from outside, as for a new copy of the player: that copy holds the goods already.</summary>
    protected override void OnDisable() => callBack = null;

    private void Close()
    {
        var pending = TakeCallBack();
        Active = false;
        pending?.Invoke();
    }

    private Action? TakeCallBack() => Interlocked.Exchange(ref callBack, null);
}
