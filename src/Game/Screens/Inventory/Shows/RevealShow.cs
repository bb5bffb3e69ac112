namespace Tarnby.Game;

/// <summary>
/// A figure that drops in, opens, and gives up its rewards one after another. After a batch the player may skip to a
/// list of them. The screen is an empty frame while the rules are asked.
/// </summary>
public abstract class RevealShow : Screen
{
    protected readonly ResultSheet tableContent;
    protected readonly Label nameText;

    private readonly Node content,
        stand,
        caption;
    private readonly Halo halo;
    private readonly Image rewardImage;
    private readonly Button skipBT;
    private readonly Label hintText;
    private readonly float fromY,
        toY;
    private bool isOpen,
        isSkip,
        returnBack;

    /// <param name="fromY">Where a reward comes out.</param>
    /// <param name="toY">Where it comes to rest.</param>
    protected RevealShow(float fromY, float toY)
    {
        (this.fromY, this.toY) = (fromY, toY);
        Add(
            Kit.Mask(out var showBT)
                .Tinted(Palette.Shade.WithAlpha(0.93f))
                .Holding(
                    new Node(
                        new Halo(1000).At(0, toY).As(out halo),
                        new Node().As(out stand),
                        Icon(240).As(out rewardImage),
                        Column(16, ResultSheet.GotRibbon(), Kit.Number(40).As(out nameText))
                            .Wide(700)
                            .Docked(Anchor.Top, 0, -170)
                            .As(out caption),
                        Kit.Note(26).Says("TapToGoOn").Across(0, 24).As(out hintText),
                        Kit.Button(out skipBT, Tone.Quiet).Wide(340).Docked(Anchor.Bottom, 0, 72)
                    )
                        .Fill()
                        .As(out content),
                    new ResultSheet().As(out tableContent)
                )
        );
        showBT.Clicked += Check;
        skipBT.Clicked += Skip;
    }

    protected bool isBatch { get; private set; }

    /// <summary>Pressed when the show ends, to bring up the next find.</summary>
    protected abstract EventUI EventButton { get; }

    protected abstract bool HasMore { get; }

    /// <summary>Shows the empty frame.</summary>
    public void Build()
    {
        if (!Active)
            (Active, content.Active, tableContent.Active, isOpen, isSkip) = (true, false, false, false, false);
    }

    public void Check()
    {
        if (isOpen || isSkip)
            Reset();
    }

    public void Reset()
    {
        Active = false;
        if (returnBack)
            EventButton.Click();
    }

    protected override void OnDisable() => ClearStage();

    protected void Begin(Skeleton figure, bool batch, bool returnsBack)
    {
        ClearStage();
        (isBatch, returnBack, isOpen, isSkip) = (batch, returnsBack, false, false);
        (Active, content.Active, tableContent.Active, skipBT.Active) = (true, true, false, batch);
        halo.Active = caption.Active = rewardImage.Active = hintText.Active = false;
        skipBT.Label.Text = Wording.Bracketed(Tr("TapSkip"));
        stand.Add(figure).Event += OnFigureEvent;
    }

    protected void Reveal(string picture, Color light, float seconds)
    {
        if (!caption.Active)
            GlobalAudio.playSound(GlobalAudio.SoundType.SoundType_Cave);
        caption.Active = rewardImage.Active = true;
        halo.Flare(light);
        rewardImage.Sprite = GlobalResources.resourceForKey(picture);
        rewardImage.At(0, fromY).Scaled(0).TweenScale(1, seconds).Eased(Ease.OutBack);
        rewardImage.TweenMoveY(toY, seconds).Eased(Ease.OutFlash).OnComplete(AfterReveal);
    }

    protected abstract void OnFigureEvent(string name);

    protected abstract void GoOn();

    protected abstract void FillTable();

    private void AfterReveal()
    {
        if (HasMore)
        {
            rewardImage.Active = false;
            GoOn();
            return;
        }
        isOpen = hintText.Active = true;
        skipBT.Label.Text = Wording.Bracketed(Tr("TapDetails"));
    }

    private void Skip()
    {
        ClearStage();
        (isSkip, content.Active, tableContent.Active) = (true, false, true);
        FillTable();
    }

    /// <summary>With the figure and the tweens go all the steps that were still to come.</summary>
    private void ClearStage()
    {
        stand.DestroyChildren();
        rewardImage.KillTweens();
    }
}
