/*
 * Lays out one skill button: the icon, over it the cooldown's shade, the lock, the countdown and
 * the count of stored uses, and the name below. Update decides which of them show.
 */
namespace Tarnby.Game;

public sealed partial class SkillUI
{
    /// <summary>
    /// Not added to this node: MainUI takes it in as its own child.
    /// </summary>
    public readonly InfoUI infoUI = new();
    private readonly VelButton button;
    private readonly Image iconImage,
        CDImage,
        lockImage;
    private readonly Box countBadge;
    private readonly Label CDText,
        nameText,
        countText;

    public SkillUI()
    {
        this.Sized(136, 160)
            .AddAll(
                Kit.IconButton(out button, "Screens/skill_plate", 124)
                    .At(Anchor.Top, 0, -66)
                    .Holding(
                        Icon(94).At(0, 3).As(out iconImage),
                        Picture("Screens/skill_shade").Fill().As(out CDImage),
                        Icon(56, "Kit/lock").At(0, 2).As(out lockImage),
                        Kit.Number(24).Wide(104).At(0, 2).As(out CDText),
                        Badge.Of(out countText).Docked(Anchor.TopRight, 8, 4).As(out countBadge)
                    ),
                Kit.Number(24).Wide(156).At(Anchor.Bottom, 0, 18).As(out nameText)
            );
        // Update sets the share that stays covered, so the shade sinks as the cooldown runs down.
        CDImage.FillDirection = FillDirection.BottomToTop;
        button.onLongTouch += ShowInfo;
        button.Clicked += Tapped;
    }
}
