using System.Runtime.CompilerServices;
using static Tarnby.Engine.Layout;

namespace Tarnby.Engine;

public static partial class Kit
{
    public const float ButtonHeight = 88;

    public static Sprite? ButtonFace(Tone tone) => Assets.Sprite($"Kit/button_{tone.ToString().ToLowerInvariant()}");

    /// <summary>A button with a caption, <see cref="Engine.Button.Label"/>, after an optional icon.</summary>
    public static T Button<T>(
        out T button,
        Tone tone = Tone.Confirm,
        string? icon = null,
        [CallerArgumentExpression(nameof(button))] string name = ""
    )
        where T : Button, new()
    {
        Face(out button, tone, name);
        if (icon is not null)
            button.Add(Icon(48, icon));
        button.Label.SetAsLastSibling();
        return button;
    }

    /// <summary>A button that says what it does and, below that, what it costs. Hiding <paramref name="cost"/> hides coin and price.</summary>
    public static T PriceButton<T>(
        out T button,
        out Box cost,
        out Label price,
        string currency,
        Tone tone = Tone.Price,
        [CallerArgumentExpression(nameof(button))] string name = ""
    )
        where T : Button, new()
    {
        Face(out button, tone, name).High(104).Padded(new Edges(16, 6, 16, 16));
        (button.Vertical, button.Gap, button.Label.FontSize) = (true, -2, 26);
        cost = button.Add(Row(6, Icon(36, currency), Number(28).As(out price)));
        return button;
    }

    /// <summary>A bare picture that can be tapped.</summary>
    public static T IconButton<T>(
        out T button,
        string icon,
        float side = 80,
        [CallerArgumentExpression(nameof(button))] string name = ""
    )
        where T : Button, new() => new T().On(icon).Sized(side).As(out button, name);

    public static T CloseButton<T>(out T button, [CallerArgumentExpression(nameof(button))] string name = "")
        where T : Button, new() => IconButton(out button, "Kit/close", 80, name);

    public static T HelpButton<T>(out T button, [CallerArgumentExpression(nameof(button))] string name = "")
        where T : Button, new() => IconButton(out button, "Kit/help", 72, name);

    /// <summary>A tab in its selected look; the picture of the others is "Kit/tab_off".</summary>
    public static T Tab<T>(out T tab, [CallerArgumentExpression(nameof(tab))] string name = "")
        where T : Button, new()
    {
        new T().On("Kit/tab_on").Padded(12, 4).High(72).Growing().As(out tab, name).Label.FontSize = 26;
        return tab;
    }

    /// <summary>A check box. Activate <paramref name="mark"/> to tick it.</summary>
    public static T CheckBox<T>(out T box, out Image mark, [CallerArgumentExpression(nameof(box))] string name = "")
        where T : Button, new() =>
        new T().Sized(72).Holding(Icon(56, "Kit/box"), Icon(60, "Kit/check").At(4, 5).As(out mark)).As(out box, name);

    private static T Face<T>(out T button, Tone tone, string name)
        where T : Button, new() =>
        new T { Sprite = ButtonFace(tone) }
            .Padded(new Edges(24, 4, 24, 14))
            .High(ButtonHeight)
            .As(out button, name);
}
