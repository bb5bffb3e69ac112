namespace Tarnby.Sdk;

/// <summary>An article. It sorts newest first. Times are seconds since 1970.</summary>
public sealed class News : IComparable
{
    public ulong id;
    public long createdAt;
    public int type;
    public long startAt;
    public long endAt;

    /// <summary>A JSON object from language name to text.</summary>
    public string title = "";

    /// <inheritdoc cref="title"/>
    public string content = "";

    public string titleByLang = "";
    public string contentByLang = "";

    public int CompareTo(object? obj) => obj is News other ? other.id.CompareTo(id) : -1;
}

public sealed class NewsList
{
    public List<News> news = [];
}
