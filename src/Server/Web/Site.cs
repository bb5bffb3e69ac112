using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>What the server publishes to everyone: the review file, news, document pages and short links.</summary>
internal sealed partial class Site(LocalServer server)
{
    /// <summary>The languages that the documents are written in, by the short names of the clients' text tables.</summary>
    public static readonly string[] DocumentLanguages = ["en", "zh", "tw", "id", "th"];

    private sealed record Article(
        ulong Id,
        DateTimeOffset Start,
        DateTimeOffset? End,
        JsonObject Title,
        JsonObject Content
    );

    private readonly Database db = server.Database;

    public void Map(WebRoutes api, WebRoutes root)
    {
        db.ExecuteScript(
            """
            create table if not exists short_links (name text primary key, url text not null);
            create table if not exists short_link_makers (
                player_id integer not null references players(id) on delete cascade,
                name text not null,
                primary key (player_id, name));
            create trigger if not exists short_links_go_with_their_maker after delete on short_link_makers begin
                delete from short_links where name = old.name;
            end;
            """
        );
        api.Get("/news", _ => News());
        api.Get("/qqinfo", CommunityLinks);
        root.Get(
            "/tarnby/{channel}/review.json",
            _ => Results.Text(ServerContent.Text("review.json"), "application/json")
        );
        foreach (var name in (string[])["register", "privacy", "community"])
            root.Get($"/documents/{name}.html", _ => Page(name));
        // The agreement and the privacy policy are written out in each language, and a player reads them in theirs.
        foreach (var name in (string[])["register", "privacy"])
        foreach (var language in DocumentLanguages)
            root.Get($"/documents/{language}/{name}.html", _ => Page(language is "en" ? name : $"{name}.{language}"));
        root.Get("/update/{app}.html", _ => Page("update"));
        root.Get("/rate/{app}.html", _ => Page("rate"));
        root.Get("/documents/promotion/{zone:alpha}/tarnby/index.html", Invitation);
        root.Get("/d/action/shorten", Shorten);
        root.Get("/d/{name}", Follow);
    }

    private object News()
    {
        var now = server.Time.GetUtcNow();
        return new
        {
            news = from article in ServerContent.Read<List<Article>>("news.json")
            where article.Start <= now && !(article.End <= now)
            select new
            {
                id = article.Id,
                createdAt = article.Start.ToUnixTimeSeconds(),
                type = 0,
                startAt = article.Start.ToUnixTimeSeconds(),
                endAt = article.End?.ToUnixTimeSeconds() ?? 0,
                title = article.Title.ToJsonString(),
                content = article.Content.ToJsonString(),
            },
        };
    }

    private static object CommunityLinks(WebCall call)
    {
        var (host, port) = Exchange.ReachedAt(call.Request.HttpContext);
        var page = $"https://{host}:{port}/documents/community.html";
        return new { joinIosUrl = page, joinAndroidUrl = page };
    }

    private static IResult Invitation(WebCall call)
    {
        var (zone, id) = (call.Request.RouteValues["zone"], call.Number("id"));
        var code = Convert.ToBase64String(Encoding.UTF8.GetBytes($"tarnby://game/share?st={zone}&id={id}"));
        return Page("invitation", ("{id}", $"{id}"), ("{code}", code));
    }

    private static IResult Page(string name, params (string Mark, string Text)[] fillings)
    {
        var body = ServerContent.Text($"pages/{name}.html");
        // A page is called by its headings, in each language that it is written in.
        var title = string.Join(" · ", Heading.Matches(body).Select(heading => heading.Groups["text"].Value));
        var page = ServerContent
            .Text("pages/frame.html")
            .Replace("{title}", title is "" ? "Tarnby" : title)
            .Replace("{body}", body);
        return Results.Text(
            fillings.Aggregate(page, (text, filling) => text.Replace(filling.Mark, filling.Text)),
            "text/html; charset=utf-8"
        );
    }

    // Only for players, and only links to this server: a short link must not lend its name to any other site. A link
    // stays as long as the server does, so each account may make only so many; the client shares the long one instead.
    private object Shorten(WebCall call)
    {
        var me = call.Caller.PlayerId;
        if (
            !Uri.TryCreate(call.Text("url"), UriKind.Absolute, out var url)
            || url.AbsoluteUri.Length > server.Options.Limits.MaxLinkLength
            || !server.IsOwn(url)
        )
            throw new WebRefusal(WebCode.ParamError);
        var name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url.AbsoluteUri)), 0, 6);
        if (db.Scalar("select count(*) from short_links where name = ?", name) is 0)
        {
            // By user, or each zone would bring an account as many again.
            var made = db.Scalar(
                "select count(*) from short_link_makers join players on id = player_id where user_id = ?",
                call.Caller.UserId
            );
            // A user that has never played needs no more than the one link that a player shares, whether callers made
            // it, and it goes with its links a day later, or it signed up with a code, and stays: a crowd of them could
            // otherwise each hold as many as a player.
            var limits = server.Options.Limits;
            WebRefusal.If(
                made >= limits.MaxShortLinksPerUser
                    || made >= limits.MaxShortLinksPerUnplayedUser && !server.Players.HasPlayed(call.Caller.UserId),
                WebCode.ParamError
            );
            db.Execute("insert into short_links values (?, ?)", name, url.AbsoluteUri);
            db.Execute("insert into short_link_makers values (?, ?)", me, name);
        }
        return new { shortenUrl = name };
    }

    private IResult Follow(WebCall call) =>
        db.Query("select url from short_links where name = ?", row => row.Text(0), call.Request.RouteValues["name"])
            is [var url]
            ? Results.Redirect(url)
            : Results.NotFound();

    [GeneratedRegex("<h1>(?<text>[^<]*)</h1>")]
    private static partial Regex Heading { get; }
}
