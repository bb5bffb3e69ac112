/*
 * Lays out the row shared by mail and news, and shortens their texts to one line. Derived cells
 * pass in their picture, attach handlers to row, and call Summarise at each rebuild with the width
 * their layout leaves for text.
 */
using System.Globalization;

namespace Tarnby.Game;

/// <summary>A row of the mail or the news: a picture, a title and the first words of the text.</summary>
public abstract class PostCell : VelTableViewCell
{
    public const float RowHeight = 100;

    protected readonly Button row;
    private readonly Label titleText,
        contentText;

    protected PostCell(Node picture) =>
        Add(
            new Button { Gap = 16 }
                .On("Kit/row")
                .Padded(new Edges(12, 0, 12, 4))
                .Fill(new Edges(8, 2))
                .Holding(
                    picture,
                    Column(
                            0,
                            Kit.Text(26).Aligned(Anchor.Left).As(out titleText),
                            Kit.Text(22).Tinted(Palette.Secondary).Aligned(Anchor.Left).As(out contentText)
                        )
                        .Growing()
                )
                .As(out row)
        );

    protected void Summarise(string title, string content, float width)
    {
        ShowStart(titleText, title, width);
        ShowStart(contentText, content, width);
    }

    /// <summary>As much of a text as fits on one line.</summary>
    private static void ShowStart(Label label, string text, float width)
    {
        // Text elements keep combined characters and emoji whole when the line is cut.
        var line = new StringInfo(RichText.Strip(text).ReplaceLineEndings(" "));
        label.Text = line.String;
        for (var length = line.LengthInTextElements; length > 0 && label.PreferredWidth > width; )
        {
            // Scales the length by how far the text overflows, then measures again with the
            // ellipsis. 40 elements measuring 960 for a width of 480 become 20. Dropping at least
            // one element each time guarantees that the loop ends.
            length = Math.Min(length - 1, (int)(length * width / label.PreferredWidth));
            label.Text = line.SubstringByTextElements(0, length).TrimEnd() + "…";
        }
    }
}
