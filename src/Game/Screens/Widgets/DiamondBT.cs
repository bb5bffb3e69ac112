using System.Runtime.CompilerServices;

namespace Tarnby.Game;

/// <summary>A button with the diamonds that it costs or brings under its caption. An amount of 0 is not shown.</summary>
public sealed class DiamondBT : Button
{
    private Box amountRow = null!;
    private Label amountText = null!;

    public static DiamondBT Make(
        out DiamondBT button,
        Tone tone = Tone.Price,
        [CallerArgumentExpression(nameof(button))] string name = ""
    )
    {
        Kit.PriceButton(out button, out var row, out var text, "Prefabs/diamond", tone, name).Growing();
        (button.amountRow, button.amountText) = (row, text);
        return button;
    }

    /// <summary>The amount as the player reads it; empty while none shows.</summary>
    public string Amount => amountRow.Active ? amountText.Text : "";

    /// <summary>Shows a price, and can be tapped while the player can pay it.</summary>
    public void Charge(long price)
    {
        Quote(price);
        Interactable = price == 0 || GameManager.DiamondValueAll() >= price;
    }

    public void Quote(long price) => Show("", price);

    public void Refund(long diamonds) => Show("+", diamonds);

    private void Show(string sign, long diamonds) =>
        (amountRow.Active, amountText.Text) = (diamonds > 0, sign + GlobalGame.diamondCountToString(diamonds));
}
