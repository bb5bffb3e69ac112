using System.Collections;
using System.Text.Json.Nodes;

namespace Tarnby.Sdk;

// The review file says which version of the app a store is reviewing, and on which server.
public static partial class VelSDKHttp
{
    public const string kReviewJson = "kReviewJson";
    public const string kReviewJsonVersion = "kReviewJsonVersion";

    /// <summary>The last review file that this version of the app fetched, or the empty text.</summary>
    public static string ReviewJson =>
        Prefs.GetString(kReviewJsonVersion) == VelConfig.Settings.AppVersion ? Prefs.GetString(kReviewJson) : "";

    public static void SetReviewJson(string text)
    {
        Prefs.SetString(kReviewJsonVersion, VelConfig.Settings.AppVersion);
        Prefs.SetString(kReviewJson, text);
    }

    public static string HttpReviewURL(bool https)
    {
        var url = $"{VelConfig.Settings.ConfigHost}{VelConfig.ModuleName}/{VelConfig.channel}/review.json";
        return https ? url : url.Replace("https://", "http://");
    }

    /// <summary>Decides on review mode. Without an answer or a cached file it keeps trying.</summary>
    public static void InitReview(bool https, Action callback) => Start(InitReviewConfig(https, callback, false));

    /// <param name="network">Whether an attempt has failed already.</param>
    public static IEnumerator InitReviewConfig(bool https, Action callback, bool network)
    {
        const string reason = "SDK审核服信息";
        JsonObject? review = null;
        for (var retry = network; review is null; retry = true)
        {
            VelLoading.Loading(VelLoading.LoadingType.LoadingAnimate, reason, retry);
            Log.Info($"请求审核服信息:{HttpReviewURL(https)}");
            yield return GetNormal(
                HttpReviewURL(https),
                ShortTimeOut,
                (code, json) => review = FreshOrCached(code, json)
            );
            if (review is null)
                yield return Wait.Seconds(1);
            else
                ApplyReview(review);
            VelLoading.LoadingHide(reason);
        }
        callback();
    }

    private static JsonObject? FreshOrCached(HttpCode code, JsonObject? json)
    {
        LogAnswer(code, json);
        isNetworkOk = code == HttpCode.OK;
        if (isNetworkOk && json is not null)
        {
            SetReviewJson(json.ToJsonString());
            return json;
        }
        if (ReviewJson is "")
            return null;
        Log.Info($"审核服信息使用缓存数据:{ReviewJson}");
        return Json.Parse(ReviewJson);
    }

    private static void ApplyReview(JsonObject review)
    {
        var isReview = review.Text("version") == VelConfig.Settings.AppVersion;
        if (isReview && review.ContainsKey("hostPort") && !VelConfig.isTestFlight)
            MoveToReviewServer(review.Text("hostPort"));
        VelConfig.SetIsReview(isReview);
    }

    private static void MoveToReviewServer(string hostPort)
    {
        // Passwords, tokens and the rule scripts will travel through this base.
        if (!Uri.TryCreate(hostPort, UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error("The review server is ignored: its address is not an HTTPS URL.");
            return;
        }
        if (VelServer.serverType == VelEnum.ServerType.Dev)
            Log.Error("审核服Dev的lua下载地址可能存在异常，请勿使用Dev");
        VelServer.serverType = VelEnum.ServerType.Review;
        (HttpURL, HttpOtherURL) = (hostPort + "/", null);
        Log.Error("======链接审核服======");
    }
}
