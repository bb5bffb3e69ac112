/*
 * Animates gains without changing any balance. AddGoldOrDiamond floats the amount up and sends a
 * burst of icons to the bar, and either half can also be called alone. Labels and icons come from
 * the pool and go back to it when their movement completes. The Parent argument picks the layer
 * they are drawn on.
 */
using System.Globalization;
using static Tarnby.Game.GlobalPool;

namespace Tarnby.Game;

// How any gain is shown: its amount floats up, and coins or diamonds fly into the bar.
public sealed partial class GoldUI
{
    public enum Get
    {
        Gold,
        Diamond,
    }

    public enum TextSize
    {
        Normal,
        Big,
    }

    /// <summary>
    /// The new modifier hides the Parent member inherited from the base, so inside this class the
    /// name means the enum.
    /// </summary>
    public new enum Parent
    {
        GoldUI,
        AnimationUI,
    }

    private const float FloatSeconds = 1.5f;
    private const float RiseInWorldUnits = 5;
    private const float IconSide = 50;

    /// <param name="iconCount">0 for as many as suit the amount.</param>
    public void AddGoldOrDiamond(
        Get get,
        Vector2 position,
        ValuePower value,
        TextSize size,
        Parent parent,
        int iconCount
    )
    {
        animationCountText(value, position, get, size, parent);
        // A value of 35 gives 35 / 10 + 1 = 4 icons and 500 is capped at 10. Only value.value
        // counts here, not the power.
        buildIconAnimations(
            position,
            iconCount != 0 ? iconCount : (int)Math.Min(10, value.value / 10 + 1),
            get,
            parent
        );
    }

    public void animationCountText(ValuePower count, Vector2 position, Get get, TextSize size, Parent parent)
    {
        // Text that would start outside the visible stage is not created, so no label is taken
        // from the pool for it.
        if (!Stage.Ui.Bounds.Contains(position))
            return;
        // Diamonds without a power are written as full digits; other amounts use the short form. A
        // negative amount brings its own minus, so the plus is added only from zero up.
        var amount =
            get == Get.Diamond && count.power <= 0
                ? count.value.ToString(CultureInfo.InvariantCulture)
                : count.ValuePowerToString();
        var text = objectWithType<Label>(PrefabPoolType.PoolText, Layer(parent))
            .Tinted(get == Get.Gold ? goldColor : diamondColor);
        (text.Text, text.FontSize, text.LocalPosition) = (count.value >= 0 ? "+" + amount : amount, 36, position);
        text.TweenColor(get == Get.Gold ? goldColorA : diamondColorA, FloatSeconds).Eased(Ease.InFlash);
        // The rise is scaled by the camera zoom to turn world units into screen distance. It lasts
        // as long as the fade, and its end returns the label to the pool.
        text.TweenMoveBy(new(0, RiseInWorldUnits * Stage.Camera.Zoom), FloatSeconds)
            .OnComplete(() => objectDespawn(text));
        if (size != TextSize.Big)
            return;
        // Big text jumps from 0 to 3 and settles at 1.5. With effects off it takes the final size
        // directly.
        if (GlobalPrefs.Effect)
            text.Scaled(0)
                .TweenScale(3, 0.15f)
                .Eased(Ease.OutFlash)
                .OnComplete(() => text.TweenScale(1.5f, 0.15f).Eased(Ease.OutBack));
        else
            text.SetScale(1.5f);
    }

    public void buildIconAnimations(Vector2 position, int count, Get get, Parent parent)
    {
        // Each launch sends one icon from a random point within 25 units of the position. A count
        // of zero or less, or effects turned off, sends none.
        if (count > 0 && GlobalPrefs.Effect)
            GlobalTimers.AddTimer(Launch, 50, -1, count);

        void Launch() =>
            buildIconAnimation(
                objectWithType<Image>(PrefabPoolType.PoolImage, Layer(parent)),
                position + VelMath.randomPointInCircle(IconSide / 2),
                get,
                parent
            );
    }

    /// <summary>
    /// The icon should come from the pool, because it is despawned there on arrival.
    /// </summary>
    public void buildIconAnimation(Image icon, Vector2 position, Get get, Parent parent)
    {
        Layer(parent).Add(icon.Sized(IconSide)).SetAsFirstSibling();
        (icon.Sprite, icon.LocalPosition) = (
            MineArt.Base(get == Get.Gold ? "ResourceGold" : "ResourceDiamond"),
            position
        );
        // The target is read once at the start, so the icon doesn't follow a bar that moves during
        // the flight.
        icon.TweenWorldMove((get == Get.Gold ? goldIcon : diamondIcon).WorldPosition, 0.6f)
            .Eased(Ease.InFlash)
            .OnComplete(() =>
            {
                (get == Get.Gold ? UpdateCoin : (Action)UpdateDiamond)();
                objectDespawn(icon);
            });
    }

    private Node Layer(Parent parent) => parent == Parent.GoldUI ? this : GlobalController.animationCanvas;
}
