/*
 * Makes a button for each numeral and reports a click as the team's index, counted from 0; the
 * owner calls Mark to show which team is current.
 */
namespace Tarnby.Game;

/// <summary>One button for each team, under its Roman numeral.</summary>
public sealed class TeamButtons : Box
{
    private static readonly string[] Numerals = ["Ⅰ", "Ⅱ", "Ⅲ"];

    private readonly BagButtonUI[] buttons =
    [
        .. Numerals.Select(
            (numeral, team) => new BagButtonUI().Named($"team{team}").With(button => button.Label.Text = numeral)
        ),
    ];

    public TeamButtons(Action<int> chosen, Vector2 buttonSize, float gap)
    {
        Gap = gap;
        AddAll(buttons);
        // The font follows the height: 72 gives a size of 30.24.
        foreach (var (team, button) in buttons.Index())
        {
            (button.Size, button.Label.FontSize) = (buttonSize, 0.42f * buttonSize.Y);
            button.Clicked += () => chosen(team);
        }
    }

    protected override bool KeepsNaturalSize => true;

    /// <summary>
    /// Team 2 gives "Ⅲ"; an index outside the list falls back to "Ⅰ".
    /// </summary>
    public static string Numeral(int team) => Numerals.ElementAtOrDefault(team) ?? Numerals[0];

    public void Mark(int team) => BagButtonUI.Select(buttons.ElementAtOrDefault(team), buttons);
}
