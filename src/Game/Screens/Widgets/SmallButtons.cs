namespace Tarnby.Game;

/// <summary>An icon tab of the bag. Its alternate picture is the look of a tab that is not selected.</summary>
public sealed class TabButtonUI : VelButton
{
    public readonly Image iconImage;

    public TabButtonUI(string icon)
    {
        this.On("Kit/tab_on").Sized(108, 88).Padded(new Edges(0, 0, 0, 4)).Add(Icon(68, icon).As(out iconImage));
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
