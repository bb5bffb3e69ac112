/*
 * Covers its parent with a shaded button holding a sheet of help text. Build sets the text, Show
 * pops the sheet open, and a tap runs Hide, which shrinks the sheet before deactivating the popup.
 */
namespace Tarnby.Game;

/// <summary>The popup behind a help button; a tap anywhere closes it. A screen adds its own as its last child.</summary>
public sealed class HelpInfoUI : Button
{
    private const float PopSeconds = 0.2f;
    private const float TallestText = 820;

    private readonly Box sheet;
    private readonly Label helpInfoTitle,
        helpInfoContent;

    public HelpInfoUI()
    {
        (Sprite, Color, Sinks) = (Sprite.White, Palette.Shade, false);
        this.Fill()
            .Hidden()
            .Add(
                Column(
                        24,
                        Kit.Heading(36).Wrapping().As(out helpInfoTitle),
                        Kit.Divider(),
                        Kit.Body().Aligned(Anchor.Left).As(out helpInfoContent)
                    )
                    .On("Kit/bubble")
                    .Padded(40)
                    .Wide(640)
                    .As(out sheet)
            );
        Clicked += Hide;
    }

    public void Build(string title, string content)
    {
        (helpInfoTitle.Text, helpInfoContent.Text, helpInfoContent.FontSize) = (title, content, 32);
        // Starts from 32 on each Build and drops by 2 while the text is 820 or taller. It stops at
        // 22, where a very long text may still exceed that height.
        while (helpInfoContent.FontSize > 22 && helpInfoContent.PreferredHeight >= TallestText)
            helpInfoContent.FontSize -= 2;
    }

    public void Show()
    {
        // Stops a closing still in progress, whose completion would hide the popup just reopened.
        sheet.KillTweens();
        Active = true;
        sheet.Scaled(0).TweenScale(1, PopSeconds);
    }

    public void Hide()
    {
        sheet.KillTweens();
        sheet.TweenScale(0, PopSeconds).OnComplete(() => Active = false);
    }

    /// <summary>
    /// Clears the popup's own flag when it is disabled, so it does not come back by itself later.
    /// </summary>
    protected override void OnDisable() => Active = false;
}
