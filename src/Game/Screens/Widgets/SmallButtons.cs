namespace Tarnby.Game;

/// <summary>A tab of the bag. Its alternate picture is the look of a tab that is not selected.</summary>
public sealed class TabButtonUI : VelButton
{
    public readonly Image iconImage;

    public TabButtonUI(string icon, string captionKey)
    {
        (Vertical, Gap) = (true, -6);
        this.On("Kit/tab_on")
            .Sized(150, 96)
            .Padded(new Edges(8, 2, 8, 6))
            .AddAll(Icon(58, icon).As(out iconImage), Kit.Number(22).Says(captionKey).High(30));
        m_ChangedImage = Assets.Sprite("Kit/tab_off");
    }

    public void SetButtonEnable(bool _able)
    {
        Interactable = _able;
        iconImage.Color = _able ? NormalColor : DisabledColor;
    }
}

/// <summary>A check box. Its owner wires the button and sets the mark.</summary>
public sealed class SelectBT : Box
{
    public readonly Button button;
    public readonly Image selectObj;

    public SelectBT() => this.Sized(72).Add(Kit.CheckBox(out button, out selectObj));

    public void Select(bool _select) => selectObj.Active = _select;

    public bool isSelect() => selectObj.Active;
}

/// <summary>One choice of a cave event.</summary>
public sealed class EventBT : Box
{
    public readonly Button button;

    public EventBT()
    {
        Add(Kit.Button(out button, Tone.Neutral).High(96).Growing());
        (text.FontSize, text.Wrap) = (26, true);
    }

    public Label text => button.Label;
}
