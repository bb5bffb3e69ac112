/*
 * Runs the core box as a state machine over status. Build flies the box in and ends in Open. A tap
 * then goes through Ask, which sets None and requests cores; TakeOne or TakeMany receives them,
 * and Burst stores reveal and starts the "open" animation. That animation's "open" event runs
 * reveal, which leads to Showing or Collect. The next tap runs collect and CheckNext, which offers
 * again or closes. ClearStage resets status, both delegates and the stage's tweens between these
 * steps.
 */
namespace Tarnby.Game;

/// <summary>The core box: offers the unopened cores one after another, singly or in bulk.</summary>
public sealed partial class CoreOpenUI
{
    public enum CoreStatus
    {
        /// <summary>An animation or a request runs, and taps do nothing.</summary>
        None,
        Open,

        /// <summary>The grid waits to be collected.</summary>
        Showing,

        /// <summary>A single core or the table waits to be collected.</summary>
        Collect,
    }

    private const float Seconds = 0.6f;
    private const float BoxScale = 0.6f;
    private const float ButtonScale = 0.15f;
    private static readonly Color Backdrop = Palette.Shade.WithAlpha(230 / 255f);
    private static readonly Color BoxLight = Color.Hex(0x7A3FD0);

    /// <summary>Shows the result when the box bursts.</summary>
    private Action? reveal;

    /// <summary>Sends the result on show flying into the bag.</summary>
    private Action? collect;

    /// <summary>
    /// Gates the taps. It is None from the start of an animation or request, and the completion
    /// sets the next value.
    /// </summary>
    public CoreStatus status { get; private set; }

    /// <summary>
    /// 2500 cores give 1000, 999 give 100. The tap reads it afresh, so the request follows the
    /// count at that moment.
    /// </summary>
    private static int LargeBatch => User.CoreCount >= 1000 ? 1000 : 100;

    public void Build()
    {
        Active = true;
        // Must come before the tweens below, because its ClearStage kills the box's tweens and
        // sets the status to None.
        ShowOffer();
        closeBT.Tinted(Backdrop.WithAlpha(0)).TweenColor(Backdrop, Seconds).OnComplete(() => status = CoreStatus.Open);
        core.Scaled(ButtonScale).WorldPosition = GlobalController.eventsUI.pickCorePos();
        FlyBox(Vector2.Zero, BoxScale);
    }

    public void Hide()
    {
        // Leaves the status at None, so taps during the closing fade do nothing.
        ClearStage();
        closeBT.TweenColor(Backdrop.WithAlpha(0), Seconds).OnComplete(() => Active = false);
        FlyBox(GlobalController.eventsUI.pickCorePos(), ButtonScale);
    }

    /// <summary>Offers the next core, or closes after the last.</summary>
    public void CheckNext()
    {
        if (User.CoreCount <= 0)
        {
            // The table can be collected at once, before "openEnd" has hidden the box. Without
            // this line an emptied box would be seen flying back.
            core.Active = false;
            Hide();
            return;
        }
        ShowOffer();
        core.Scaled(0).TweenScale(BoxScale, Seconds).Eased(Ease.InBack).OnComplete(() => status = CoreStatus.Open);
    }

    public void UpdateCoreText()
    {
        openText.Text = $"⇡{Tr("CoreOpen")}⇡";
        coreText.Text = $"{Tr("Core")}\n<size=70>【{User.CoreCount}】</size>";
    }

    /// <summary>
    /// Keeps the shown count in step with User.CoreCount when it changes during an offer.
    /// </summary>
    protected override void Update() => UpdateCoreText();

    protected override void OnDisable()
    {
        ClearStage();
        // ClearStage leaves the mask's fade alone, so it is stopped here; its completion would
        // otherwise still change the status or Active of a closed screen.
        closeBT.KillTweens();
    }

    private void Wire()
    {
        core.Event += OnBoxEvent;
        openBT.Clicked += () => Tapped(whenOpen: () => Ask(() => GlobalGame.openCore(TakeOne)));
        closeBT.Clicked += () => Tapped(whenOpen: Hide);
        // Up to ten cores appear as icons, while the larger batch goes straight to the table.
        open10BT.Clicked += () => Ask(() => GlobalGame.openCores(cores => TakeMany(cores, OpenMoreCores)));
        open100BT.Clicked += () => Ask(() => GlobalGame.openCoresMore(LargeBatch, cores => TakeMany(cores, ShowTable)));
    }

    private void Tapped(Action whenOpen)
    {
        if (status == CoreStatus.Open)
            whenOpen();
        else if (status != CoreStatus.None)
        {
            // Must run before CheckNext, whose ClearStage drops collect and destroys the icons
            // that it copies. The copies belong to the screen itself and so fly on. For the table
            // collect is null, and nothing flies.
            collect?.Invoke();
            CheckNext();
        }
    }

    private void Ask(Action operation)
    {
        if (status != CoreStatus.Open || User.CoreCount <= 0)
            return;
        // Set before the request, so that a second tap is turned away, and so that an answer given
        // at once can set the status without being overwritten.
        status = CoreStatus.None;
        operation();
    }

    private void TakeOne(CoreDataNew? drawn, ItemDataNew? pieces) =>
        Burst(drawn is null ? null : () => OpenOnceCore(drawn, pieces));

    /// <summary>
    /// An empty list counts as a failure, as a null core does in TakeOne.
    /// </summary>
    private void TakeMany(List<CoreDataNew> cores, Action<List<CoreDataNew>> show) =>
        Burst(cores is [] ? null : () => show(cores));

    /// <param name="result">Null after a failure: the box goes back to waiting.</param>
    private void Burst(Action? result)
    {
        if (result is null)
        {
            // The offer is still on show at this point, so restoring the status is enough to allow
            // another try.
            status = CoreStatus.Open;
            return;
        }
        (reveal, offer.Active, core.Loop) = (result, false, false);
        VelStatic.startAnimation(core, "open");
    }

    /// <summary>
    /// The result appears at the "open" event, in the middle of the animation, and the box goes at
    /// "openEnd". After ClearStage reveal is null, so a late event shows nothing.
    /// </summary>
    private void OnBoxEvent(string name)
    {
        if (name == "openEnd")
            core.Active = false;
        if (name != "open")
            return;
        GlobalAudio.playSound(GlobalAudio.SoundType.SoundType_Cave);
        reveal?.Invoke();
    }

    private void ShowOffer()
    {
        // Comes first because it switches off every group; the lines below switch on what an offer
        // needs.
        ClearStage();
        UpdateCoreText();
        UpdateOpenBatchBT();
        offer.Active = core.Active = halo.Active = core.Loop = true;
        (offer.Alpha, halo.Alpha, halo.Color) = (0, 0, BoxLight);
        offer.TweenAlpha(1, Seconds).Eased(Ease.InFlash);
        halo.TweenAlpha(1, Seconds).Eased(Ease.InFlash);
        core.Initialize();
        VelStatic.startAnimation(core, "stand", 0.5f);
    }

    private void UpdateOpenBatchBT()
    {
        (open10BT.Active, open10BT.Label.Text) = (User.CoreCount >= 10, Tr("CoreOpenMore", 10));
        (open100BT.Active, open100BT.Label.Text) = (User.CoreCount >= 100, Tr("CoreOpenMore", LargeBatch));
    }

    /// <summary>
    /// Serves both ways: Build brings the box to the centre at scale 0.6, Hide sends it back at
    /// 0.15.
    /// </summary>
    private void FlyBox(Vector2 position, float scale)
    {
        core.TweenWorldMove(position, Seconds).Eased(Ease.OutBack);
        core.TweenScale(scale, Seconds).Eased(Ease.OutBack);
    }

    private void ClearStage()
    {
        (status, reveal, collect) = (CoreStatus.None, null, null);
        offer.Active = single.Active = batchParent.Active = tableContent.Active = halo.Active = infoUI.Active = false;
        // The completions of these tweens set the status, so one left running could make a cleared
        // stage tappable. ClearGrid likewise cancels the icons that have yet to appear.
        core.KillTweens();
        itemImage.KillTweens();
        ClearGrid();
    }
}
