/*
 * Drives the look and motion of one event button. Refresh reads the count for its kind, sets the
 * picture and badge, then either snaps the button into place or starts Arrive or Leave. Active
 * stays true during the shrinking, so isLeaving marks a button on its way out. A find flown in by
 * pickAnimation triggers the refresh when it lands.
 */
using System.Globalization;

namespace Tarnby.Game;

/// <summary>A button at the screen's edge for one kind of waiting thing. It is there only while there is some.</summary>
public sealed partial class EventUI : Button
{
    // csharpier-ignore
    public enum EventType { Miner, Chest, Cave, Core, Daily, Gift, Email, Stone, Reward, BackInTime, Diamond, News, Shoe }

    /// <summary>As a count: something can be claimed.</summary>
    public const int Claimable = -1;
    public const float Side = 100;

    private const float MoveSeconds = 0.6f;

    private readonly EventType type;
    private readonly Image iconImage;
    private readonly Box countImage;
    private readonly Label countText;
    /// <summary>
    /// Present only for the Diamond kind and null for the others, hence the conditional call in
    /// Update.
    /// </summary>
    private readonly ArrowUI? guideArrow;
    private Tween? iconTweener;
    private bool isLeaving;

    public EventUI(EventType type, string picture)
    {
        this.type = type;
        this.On("Screens/event_plate")
            .Sized(Side)
            .Hidden()
            .AddAll(
                Icon(80, picture).At(0, 3).As(out iconImage),
                Badge.Of(out countText).Docked(Anchor.BottomRight, 4, -6).As(out countImage)
            );
        if (type == EventType.Diamond)
            guideArrow = Add(new ArrowUI());
        Clicked += Open;
    }

    /// <param name="isfirst">Appear or vanish at once, instead of growing or shrinking.</param>
    public void Refresh(bool isfirst)
    {
        var count = Count();
        if (count > 0 && NewestPicture() is { } picture)
            iconImage.Sprite = GlobalResources.resourceForKey(picture);
        // A single thing needs no number: 1 shows the bare button, 2 shows a badge, and Claimable
        // shows the exclamation mark.
        countImage.Active = count is >= 2 or Claimable;
        countText.Text =
            count == Claimable ? "!"
            : type == EventType.Cave ? $"{count}/{CaveLimit()}"
            : count.ToString(CultureInfo.InvariantCulture);

        if (isfirst || !GlobalPrefs.Effect)
        {
            // Tweens are stopped first, since a Leave still running would go on to deactivate the
            // button.
            this.KillTweens();
            (Scale, Enabled, isLeaving, Active) = (Vector2.One, true, false, count != 0);
        }
        else if (count == 0 && Active && !isLeaving)
            Leave();
        else if (count != 0 && (!Active || isLeaving))
            Arrive();
    }

    public void Shake()
    {
        // The first miner or chest makes its button grow in, which is show enough.
        if (type is not (EventType.Miner or EventType.Chest) || Count() > 1)
            Pulse.Shake(iconImage, ref iconTweener);
    }

    /// <summary>Sucks a find into the button.</summary>
    public void pickAnimation(Node g, Vector2 position)
    {
        g.TweenScale(0, MoveSeconds).Eased(Ease.InFlash);
        g.TweenWorldMove(position, MoveSeconds)
            .Eased(Ease.InFlash)
            .OnComplete(() =>
            {
                // The refresh waits for the landing, so the badge doesn't change while the find is
                // still in flight.
                Refresh(false);
                g.Destroy();
                Shake();
            });
    }

    protected override void Update() =>
        guideArrow?.ShowWhile(GameManager.GuideProgressNow() == ProgressType.CaveDiamond, 50);

    private void Arrive()
    {
        // A button caught while shrinking, say at 0.4, grows again from 0.4; a hidden one starts
        // from 0.
        this.KillTweens();
        (Scale, Enabled, isLeaving, Active) = (Active ? Scale : Vector2.Zero, true, false, true);
        this.TweenScale(1, MoveSeconds).Eased(Ease.OutBack);
    }

    private void Leave()
    {
        // Clicks are refused from the start of the shrinking, but Active falls only at its end so
        // that the motion can be seen.
        this.KillTweens();
        (Enabled, isLeaving) = (false, true);
        this.TweenScale(0, MoveSeconds).Eased(Ease.InBack).OnComplete(() => Active = isLeaving = false);
    }
}
