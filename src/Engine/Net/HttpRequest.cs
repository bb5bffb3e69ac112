namespace Tarnby.Engine;

public sealed record HttpRequest(HttpMethod Method, string Url)
{
    /// <summary>Sent as they are: an empty or odd value is not an error.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public byte[]? Body { get; init; }

    public string? ContentType { get; init; }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    public static HttpRequest Get(string url) => new(HttpMethod.Get, url);
}
