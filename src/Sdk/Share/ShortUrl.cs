using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

public static class ShortUrl
{
    public sealed record ShortenUrlResp(string shortenUrl);

    /// <summary>Calls back with the short link or, when shortening fails, with the text that it was given.</summary>
    /// <param name="url">Already URL-encoded.</param>
    public static void ShortenUrl(string url, Action<string> callback) =>
        GetData<ShortenUrlResp>(
            $"{HTTPShortenBaseURL}action/shorten?url={url}",
            "获取短域名失败",
            data => callback(data is null ? url : HTTPShortenBaseURL + data.shortenUrl)
        );
}
