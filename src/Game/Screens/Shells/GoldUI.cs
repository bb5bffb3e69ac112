/*
 * Defines the choices callers pass for gold and diamond animations, and accepts those calls with
 * empty bodies.
 */
namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class GoldUI : Screen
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
    /// The new modifier is there because the enum hides an inherited member called Parent; inside
    /// this class the plain name means the enum.
    /// </summary>
    public new enum Parent
    {
        GoldUI,
        AnimationUI,
    }

    public void UpdateDiamond() { }

    public void AddGoldOrDiamond(
        Get get,
        Vector2 position,
        ValuePower value,
        TextSize size,
        Parent parent,
        int iconCount
    ) { }

    public void animationCountText(ValuePower count, Vector2 position, Get get, TextSize size, Parent parent) { }

    public void buildIconAnimations(Vector2 position, int count, Get get, Parent parent) { }

    public void UpdateCoin() { }
}
