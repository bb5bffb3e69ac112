/*
 * Draws one leaderboard row, for the scrolling table and for the three fixed rows under it. Each
 * way of filling it goes through Show, which first resets medal, colour and background, so a
 * reused row keeps nothing from its last player.
 */
namespace Tarnby.Game;

/// <summary>A player's place, name and score.</summary>
public sealed class RankCellUI : VelTableViewCell
{
    public const float RowHeight = 92;

    /// <summary>The place of anyone beyond the first thousand.</summary>
    public const int Unranked = -1;

    /// <summary>
    /// Places 0 to 2 show a medal sprite instead of a number.
    /// </summary>
    private const int Medals = 3;
    private static readonly Color Highlight = Color.Hex(0xFFED00);

    private readonly Box card;
    private readonly Image medalImage;
    private readonly Label rankTxt,
        nameTxt,
        scoreTxt;

    public RankCellUI() =>
        Add(
            Row(
                    12,
                    new Image().Sized(88, 68).Holding(Kit.Number(28).Fill().As(out rankTxt)).As(out medalImage),
                    Kit.Text(26).Plain().Aligned(Anchor.Left).Growing().As(out nameTxt),
                    Kit.Number(26).As(out scoreTxt)
                )
                .Padded(new Edges(8, 0, 8, 4))
                .Fill(new Edges(8, 2))
                .As(out card)
        );

    public delegate string ScoreFormatter(RankElement entry);

    /// <summary>
    /// Scores too large for an int are clamped to its limit rather than wrapping round.
    /// </summary>
    public static string LayerScore(RankElement entry) => GlobalGame.layerToString(int.CreateSaturating(entry.score));

    /// <param name="rank">From 0.</param>
    public void Build(int rank, RankElement entry, ScoreFormatter formatter, bool highlight)
    {
        // A nameless player is shown by userId; other names have sensitive words masked with
        // asterisks.
        var name = string.IsNullOrEmpty(entry.name)
            ? Tr("kNoName", entry.userId)
            : AntiIndulgence.Api.ReplaceSensitiveWords(entry.name, '*');
        // Ranks count from 0, so 0 shows as "1" and Unranked as "1000+".
        Show(rank == Unranked ? "1000+" : $"{rank + 1}", name, formatter(entry), highlight ? Highlight : Color.White);
        // Must follow Show, which clears the medal. Rank 2 picks medal_3 and hides the number;
        // Unranked, being -1, fails the lower bound.
        if (rank is >= 0 and < Medals)
            (medalImage.Sprite, rankTxt.Active) = (Assets.Sprite($"Icons/medal_{rank + 1}"), false);
        if (highlight)
            card.On("Screens/row_lit");
    }

    public void BuildEmptyBefore() => Show("", Tr("kRankTop"), "", Palette.Secondary);

    public void BuildEmptyAfter() => Show("", Tr("kRankBottom"), "", Palette.Secondary);

    public void Clear() => Show("", "", "", Color.White);

    private void Show(string rank, string name, string score, Color color)
    {
        (rankTxt.Text, nameTxt.Text, scoreTxt.Text) = (rank, name, score);
        rankTxt.Color = nameTxt.Color = scoreTxt.Color = color;
        (medalImage.Sprite, rankTxt.Active) = (null, true);
        card.On("Kit/row");
    }
}
