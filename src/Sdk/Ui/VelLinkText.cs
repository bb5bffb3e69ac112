using System.Text.RegularExpressions;

namespace Tarnby.Sdk;

/// <summary>Running text whose links show in colour and open in the web view.</summary>
public sealed partial class VelLinkText : Label, IPressHandler
{
    public VelLinkText(float fontSize = 28)
        : base(fontSize: fontSize)
    {
        (Wrap, BlocksTouch, Color) = (true, true, Palette.Text);
        onHrefClick += OnHyperlinkTextInfo;
    }

    /// <summary>Raised with a tapped link's target.</summary>
    public event Action<string> onHrefClick;

    /// <summary>The text, with each link written as an <c>a</c> tag whose <c>href</c> has no quotes.</summary>
    public string Markup
    {
        get;
        set => (field, Text) = (value, GetOutputText(value));
    } = "";

    public static string Link(string target, string text) => $"<a href={target}>{text}</a>";

    public static string GetOutputText(string text) => s_HrefRegex.Replace(text, Link("$1", "<color=blue>$2</color>"));

    public void OnPointerClick(PointerEvent pointer)
    {
        if (LinkAt(pointer.Position) is { } target)
            onHrefClick(target);
    }

    public void OnPointerDown(PointerEvent pointer) { }

    public void OnPointerUp(PointerEvent pointer) { }

    public void OnPointerInside(bool inside) { }

    private static void OnHyperlinkTextInfo(string target)
    {
        Log.Info($"超链接信息：{target}");
        VelWebView.LoadURL(target);
    }

    [GeneratedRegex(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline)]
    private static partial Regex s_HrefRegex { get; }
}
