using System.Globalization;

namespace Tarnby.Game;

/// <summary>A sheet of paper with a title, a date and a text that scrolls when it is too long.</summary>
public sealed class Letter : Box
{
    private static readonly Color Ink = Color.Hex(0x4A2E1A);
    private static readonly Color FadedInk = Color.Hex(0x8A6742);

    private readonly Label titleText,
        fromText,
        timeText,
        content;
    private readonly ScrollView scrollView;

    public Letter()
    {
        (Vertical, Gap) = (true, 12);
        this.On("Screens/paper")
            .Padded(new Edges(32, 24, 32, 32))
            .AddAll(
                Kit.Body(32).Tinted(Ink).With(title => title.Bold = true).As(out titleText),
                Row(
                    16,
                    Kit.Text(22).Plain().Tinted(FadedInk).Aligned(Anchor.Left).Growing().As(out fromText),
                    Kit.Text(22).Tinted(FadedInk).As(out timeText)
                ),
                Kit.Divider().Tinted(FadedInk.WithAlpha(0.4f)),
                Scroll(0, Kit.Body().Tinted(Ink).Aligned(Anchor.TopLeft).As(out content)).As(out scrollView)
            );
    }

    /// <param name="sentAt">In seconds since 1970. It is shown in the device's time zone.</param>
    public void Write(string title, string from, long sentAt, string text, float textHeight)
    {
        var time = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(sentAt), Time.Clock.LocalTimeZone);
        (titleText.Text, fromText.Text, content.Text) = (title, from, text);
        timeText.Text = time.ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);
        (scrollView.Height, scrollView.Offset) = (textHeight, 0);
    }
}
