namespace Tarnby.Game;

/// <summary>A small button of the bag: one of a group of sub-tabs, or a switch between two icons.</summary>
public sealed class BagButtonUI : Button
{
    private readonly Image? iconImage1,
        iconImage2;

    /// <param name="icon">Without one, give the button a caption.</param>
    public BagButtonUI(string? icon = null, string? secondIcon = null)
    {
        this.On("Kit/tab_off").Sized(80, 72).Padded(new Edges(0, 0, 0, 4));
        iconImage1 = icon is null ? null : Add(Icon(52, icon));
        iconImage2 = secondIcon is null ? null : Add(Icon(52, secondIcon).Hidden());
    }

    /// <summary>Highlights one of a group, which then takes no taps.</summary>
    public static void Select(BagButtonUI? chosen, params ReadOnlySpan<BagButtonUI> group)
    {
        foreach (var button in group)
            button.SetButtonEnable(button != chosen, button == chosen);
    }

    public void ChangeIcon(bool icon2)
    {
        iconImage1?.Active = !icon2;
        iconImage2?.Active = icon2;
    }

    public void SetButtonEnable(bool able, bool highlight) =>
        this.On(highlight ? "Kit/tab_on" : "Kit/tab_off").Enabled = able;

    /// <summary>Makes this the switch of a preference.</summary>
    public void Switches(Func<bool> read, Action<bool> write, Action changed)
    {
        ChangeIcon(read());
        Clicked += () =>
        {
            write(!read());
            ChangeIcon(read());
            changed();
        };
    }
}
