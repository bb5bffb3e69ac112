/*
 * Shows one day of the calendar with its number, prize and amount, coloured by whether it is past,
 * current or ahead. Build can be called again as the calendar moves on, and it replaces the
 * handler that a tap runs.
 */
namespace Tarnby.Game;

/// <summary>One day of the sign-in calendar.</summary>
public sealed class NewPlayerUI : Button
{
    private static readonly Color Today = Color.Hex(0xF0A020);
    private static readonly Color Ahead = Color.Hex(0x7B5BB0);

    private readonly Label dayText,
        countText;
    private readonly IconUI iconUI;
    private Action<IconUI>? callBack;

    public NewPlayerUI()
    {
        (Vertical, Gap) = (true, 4);
        // The icon is not tappable itself, so the tile takes the tap and passes the icon on.
        this.On("Screens/showcase")
            .Padded(8, 0)
            .Sized(146, 204)
            .AddAll(
                Kit.Number(24).As(out dayText),
                new IconUI(108) { Tappable = false }.As(out iconUI),
                Kit.Number(24).As(out countText)
            );
        // Does nothing until Build has supplied a handler.
        Clicked += () => callBack?.Invoke(iconUI);
    }

    public void Build(int index, GameConfig.NewPlayerConfig config, Action<IconUI> explain)
    {
        // With signRewardIndex at 2, tile 1 gives -1 and is past, tile 2 gives 0 and is today, and
        // tile 3 gives 1.
        var daysAhead = index - Store.signRewardIndex;
        callBack = explain;
        iconUI.BuildNewPlayer(config, daysAhead >= 0);
        dayText.Text = Tr("Day", index + 1);
        countText.Text = config.newPlayerType == NewPlayerType.Vip ? Tr("TimeD", config.num) : $"×{config.num}";
        Color = daysAhead switch
        {
            < 0 => Palette.Rim,
            0 => Today,
            _ => Ahead,
        };
    }
}
