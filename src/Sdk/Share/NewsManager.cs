/*
 * Loads the articles from the web API, puts each one's text in the display language and keeps the
 * list in memory, while the read marks live in the preferences, one key per article id.
 * isUnreadNews is a stored answer that CheckAllNewsUnreadNow alone sets: a plain GetAllNews leaves
 * it as it was, until CheckAllNewsUnread or the first ReadNew of an article works it out again.
 */
namespace Tarnby.Sdk;

public static class NewsManager
{
    /// <summary>Followed by an article's id, the key of its read mark.</summary>
    public const string kUnreadNews = "kUnreadNews";

    /// <summary>Newest first; null before the first successful load.</summary>
    public static List<News>? news { get; private set; }

    public static bool isUnreadNews { get; private set; }
    public static int NewsCount => news?.Count ?? 0;
    public static int UnreadNewsCount => news?.Count(article => !IsNewsRead(article)) ?? 0;
    public static string newsUrl => VelSDKHttp.ApiURL("/news");

    public static void GetAllNews(Action<bool>? onLoaded = null) =>
        VelSDKHttp.Get(
            newsUrl,
            (code, json) =>
            {
                var loaded = VelSDKHttp.IsSuccess(code, json) ? json.Data.As<NewsList>() : null;
                // A failed load keeps the earlier list. Order uses News.CompareTo, which compares
                // ids in reverse: 3, 9, 5 become 9, 5, 3.
                if (loaded is not null)
                    news = [.. (loaded.news ?? []).Select(Localize).Order()];
                onLoaded?.Invoke(loaded is not null);
            }
        );

    public static void CheckAllNewsUnread() =>
        GetAllNews(loaded =>
        {
            if (loaded)
                CheckAllNewsUnreadNow();
        });

    public static void CheckAllNewsUnreadNow() => isUnreadNews = UnreadNewsCount > 0;

    public static bool IsNewsRead(News article) => Prefs.HasKey($"{kUnreadNews}{article.id}");

    public static void ReadNew(News article)
    {
        if (IsNewsRead(article))
            return;
        Prefs.SetInt($"{kUnreadNews}{article.id}", 1);
        CheckAllNewsUnreadNow();
    }

    private static News Localize(News article)
    {
        article.titleByLang = InDisplayLanguage(article.title) ?? article.titleByLang;
        article.contentByLang = InDisplayLanguage(article.content) ?? article.contentByLang;
        return article;
    }

    private static string? InDisplayLanguage(string json)
    {
        var texts = Json.Parse(json);
        // Without the display language the English text serves; without either, null makes
        // Localize keep what the article already had.
        var text = texts[VelEnum.ToTranslateString(VelConfig.language)] ?? texts[nameof(VelEnum.LanguageType.En)];
        return text?.ToString().Replace("\\n", "\n");
    }
}
