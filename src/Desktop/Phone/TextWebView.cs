/*
 * Fetches a page over HTTP and shows it as a column of text blocks with working links. LoadURL and
 * the back, forward and reload methods all lead to Open, which shows a loading note and sends the
 * request; Arrived then turns the answer into nodes by way of Blocks, Markup and Plain. The
 * history list and the index current are shared by all of these, and current is -1 until the first
 * page is opened.
 */
using System.Net;
using System.Text.RegularExpressions;
using Tarnby.Engine;
using Tarnby.Sdk;
using static Tarnby.Engine.Layout;

namespace Tarnby.Desktop;

/// <summary>Shows a page's headings, paragraphs and links, and nothing else of it.</summary>
internal sealed partial class TextWebView : WebView
{
    private const int MaxPageLength = 100_000;

    private readonly List<Uri> history = [];
    private readonly ScrollView page;
    private int current = -1;

    public TextWebView() => Add(Scroll(gap: 20).Fill().As(out page)).Content.Padded(40);

    public override bool CanGoBack => current > 0;
    public override bool CanGoForward => current < history.Count - 1;

    public override void LoadURL(string url)
    {
        // A new page replaces whatever lay ahead. With a, b, c in the history and a current,
        // loading d leaves a, d and moves to index 1.
        history.RemoveRange(current + 1, history.Count - current - 1);
        history.Add(new Uri(url));
        GoForward();
    }

    public override void GoBack() => Open(current - 1);

    public override void GoForward() => Open(current + 1);

    public override void Reload() => Open(current);

    private void Open(int index)
    {
        // An index outside the history finds null, so going back from the first page, or reloading
        // before any page, does nothing.
        if (history.ElementAtOrDefault(index) is not { } url)
            return;
        current = index;
        OnStarted?.Invoke(url.AbsoluteUri);
        Show(Kit.Note().Says("sdkPageLoading"));
        Http.Send(HttpRequest.Get(url.AbsoluteUri), result => Arrived(url, result));
    }

    private void Arrived(Uri url, HttpResult result)
    {
        // An answer can come after the view is gone or the player has moved to another page, and
        // must not overwrite what is shown now.
        if (IsDestroyed || url != history[current])
            return;
        if (result.IsSuccess)
        {
            var html = result.Text[..Math.Min(result.Text.Length, MaxPageLength)];
            Show([.. Blocks(url, html)]);
            // Taken from the whole html, because Blocks throws the head away.
            if (TitleOf(html) is { } title)
                OnTitle?.Invoke(title);
        }
        else
        {
            Show(Kit.Note().Says("sdkPageError"));
            OnError?.Invoke(result.Error);
        }
    }

    private void Show(params Node[] blocks)
    {
        page.Content.DestroyChildren();
        page.Content.AddAll(blocks);
        page.Offset = 0;
    }

    /// <summary>
    /// Unseen parts go first, so that tags inside scripts start no blocks. Each block keeps its
    /// opening tag, from which its size is read: "&lt;h2&gt;News&lt;/h2&gt;&lt;p&gt;Hi" gives
    /// "News" at 30 and "Hi" at 26.
    /// </summary>
    private static IEnumerable<Node> Blocks(Uri url, string html) =>
        from block in BlockStart.Split(Unseen.Replace(html, ""))
        let markup = Blanks.Replace(Markup(url, block), " ").Trim()
        where markup is not ""
        let size = block switch
        {
            ['<', 'h', '1', ..] => 40,
            ['<', 'h', >= '2' and <= '6', ..] => 30,
            _ => 26,
        }
        select new VelLinkText(size) { Markup = markup, Bold = size > 26 }
            .Tinted(size > 26 ? Palette.Amber : Palette.Text)
            .Aligned(Anchor.TopLeft);

    /// <summary>
    /// A relative href is resolved against the page's own address. A link that cannot be resolved
    /// stays as plain text, and other tags vanish because their text group is empty.
    /// </summary>
    private static string Markup(Uri url, string html) =>
        Piece.Replace(
            html,
            piece =>
                piece.Groups["href"].Success
                && Uri.TryCreate(url, WebUtility.HtmlDecode(piece.Groups["href"].Value), out var target)
                    ? VelLinkText.Link(target.AbsoluteUri, Plain(piece.Groups["text"].Value))
                    : Plain(piece.Groups["text"].Value)
        );

    private static string? TitleOf(string html) =>
        Title.Match(html) is { Success: true } found
        && Blanks.Replace(WebUtility.HtmlDecode(found.Groups["text"].Value), " ").Trim() is not "" and var title
            ? title
            : null;

    /// <summary>
    /// Decoding must come before escaping. "&amp;lt;b&amp;gt;" becomes "&lt;b&gt;", which would
    /// otherwise be taken for rich text markup.
    /// </summary>
    private static string Plain(string html) => RichText.Escape(WebUtility.HtmlDecode(html));

    [GeneratedRegex(
        "<head>.*?</head>|<script.*?</script>|<style.*?</style>|<!--.*?-->",
        RegexOptions.Singleline | RegexOptions.NonBacktracking
    )]
    private static partial Regex Unseen { get; }

    [GeneratedRegex("<title[^<>]*>(?<text>[^<]*)</title>", RegexOptions.IgnoreCase)]
    private static partial Regex Title { get; }

    /// <summary>
    /// The lookahead consumes nothing, so the split leaves the tag in its block. The word boundary
    /// keeps "&lt;p" from matching "&lt;pre&gt;".
    /// </summary>
    [GeneratedRegex(@"(?=<(?:h[1-6]|p|li|div|br|tr)\b)")]
    private static partial Regex BlockStart { get; }

    /// <summary>A link with its text, any other tag, or a run of text.</summary>
    [GeneratedRegex("""<a\s[^<>]*href="(?<href>[^"<>]*)"[^<>]*>(?<text>[^<]*)|<[^<>]*>?|(?<text>[^<]+)""")]
    private static partial Regex Piece { get; }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Blanks { get; }
}
