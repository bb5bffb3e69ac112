namespace Tarnby.Game;

/// <summary>A page of the bag: a title with the page's buttons beside it, and what the page adds below.</summary>
public abstract class BagContentUI : Box
{
    protected readonly Button titleBT;
    protected readonly Box toolbar;

    protected BagContentUI()
    {
        (Vertical, Gap) = (true, 8);
        this.Fill()
            .Hidden()
            .Add(
                Row(
                        8,
                        new Button { Sinks = false }
                            .Aligned(Anchor.Left)
                            .Padded(8, 0)
                            .Growing()
                            .As(out titleBT)
                    )
                    .High(72)
                    .As(out toolbar)
            );
        titleText.Color = Palette.Amber;
    }

    protected Label titleText => titleBT.Label;

    public abstract void Build();

    public virtual void Show()
    {
        Active = true;
        Build();
    }

    public void Hide() => Active = false;
}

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

    public TeamButtons(Action<int> chosen)
    {
        Gap = 4;
        AddAll(buttons);
        foreach (var (team, button) in buttons.Index())
            button.Clicked += () => chosen(team);
    }

    protected override bool KeepsNaturalSize => true;

    public static string Numeral(int team) => Numerals.ElementAtOrDefault(team) ?? Numerals[0];

    public void Mark(int team) => BagButtonUI.Select(buttons.ElementAtOrDefault(team), buttons);
}
