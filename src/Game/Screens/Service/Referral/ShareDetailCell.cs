/*
 * Pairs a fixed icon with a value and its caption; the constructor sets the icon, and
 * BuildShareDetailCell can refill the two texts at any time.
 */
namespace Tarnby.Game;

/// <summary>One figure of the achievement card.</summary>
public sealed class ShareDetailCell : Box
{
    private readonly Label countText,
        nameText;

    public ShareDetailCell(string icon)
    {
        Gap = 12;
        this.On("Kit/row")
            .Padded(new Edges(12, 4, 12, 8))
            .AddAll(
                Icon(64, icon),
                Column(
                        0,
                        Kit.Heading(30).Aligned(Anchor.Left).As(out countText),
                        Kit.Text(22).Tinted(Palette.Secondary).Aligned(Anchor.Left).As(out nameText)
                    )
                    .Growing()
            );
    }

    /// <summary>
    /// The enum member's name is the translation key, so renaming a member changes which caption is
    /// looked up.
    /// </summary>
    public void BuildShareDetailCell(ShareDetailUI.ShareDataType type, string value) =>
        (countText.Text, nameText.Text) = (value, Tr($"{type}"));
}
