/*
 * Asks the web API about referrals and binds this account to a promoter found on the clipboard.
 * AutoBindShareCode has ParseShareCodeFromClipboard decode the code, and just an id above 0 goes
 * on to PostPromotionBind. GetMyShareUrl makes the link for the other side, with the account,
 * channel, server address and server type in its query. The getters share Fetch; the two counts
 * turn missing data into 0, so their callers can't tell a failure from a true zero.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

/// <summary>Referrals: an account can be bound once to the promoter who invited it.</summary>
public static class Promotion
{
    /// <param name="promoter">The promoter's account id; 0 for none.</param>
    public sealed record GetShareBindResp(ulong promoter);

    public sealed record PromotionRelationBindReq(uint promoter);

    public sealed class Passives
    {
        public List<RankElement> passives = [];
    }

    public sealed record GetShareClickCountResp(int count);

    public sealed record GetPromotionRewardedCountResp(int count);

    public static void GetMyShareBind(Action<GetShareBindResp?> callback) =>
        Fetch("/promotion/promoter", "获取分享绑定失败:", callback);

    public static void GetPassives(Action<Passives?> callback) => Fetch("/promotions", "获取下线失败:", callback);

    public static void GetShareClickCount(Action<int> callback) =>
        Fetch<GetShareClickCountResp>(
            "/promotion/share/count",
            "获取点赞奖励数失败:",
            data => callback(data?.count ?? 0)
        );

    public static void GetPromotionRewardedCount(Action<int> callback) =>
        Fetch<GetPromotionRewardedCountResp>(
            "/promotion/rewarded/count",
            "获取推广奖励数失败:",
            data => callback(data?.count ?? 0)
        );

    public static void PostPromotionBind(uint promoter, Answer<HttpResp> callback) =>
        Post(ApiURL("/promotion/bind"), new PromotionRelationBindReq(promoter), callback);

    public static string GetMyShareUrl() =>
        HTTPPromotionURL
        + Query(
            ("id", VelSDK.Account),
            ("Channel", VelConfig.channel),
            ("s", HttpTrueURL),
            ("st", VelServer.serverType)
        );

    /// <summary>The promoter of the share code that the share page left on the clipboard; 0 without one for this zone.</summary>
    public static uint ParseShareCodeFromClipboard()
    {
        var code = Stage.Platform.Clipboard;
        // The order matters: FromBase64String would throw on text that is not Base64, and uri can
        // be tested only after it has been parsed. Ordinary clipboard text ends here with 0.
        if (
            !Base64.IsValid(code)
            || !Uri.TryCreate(Encoding.UTF8.GetString(Convert.FromBase64String(code)), UriKind.Absolute, out var uri)
            || uri is not { Scheme: VelConfig.ModuleName, AbsolutePath: "/share" }
        )
            return 0;
        var query = VelStatic.DecodeQueryParameters(uri);
        // The code must name the server type in use, as account ids are read for this zone alone.
        // An id of 42 then gives 42, while a missing one, -5 or a number too large for uint fails
        // to parse and gives 0.
        return
            query.GetValueOrDefault("st") == VelServer.serverType.ToString()
            && uint.TryParse(query.GetValueOrDefault("id"), CultureInfo.InvariantCulture, out var promoter)
            ? promoter
            : 0;
    }

    public static void AutoBindShareCode()
    {
        if (ParseShareCodeFromClipboard() is not (> 0 and var promoter))
            return;
        PostPromotionBind(
            promoter,
            (code, message, answer) =>
            {
                // The request can fail in transport or be refused by the API with a code other
                // than 0. Both are just logged, since the player did not ask for this binding.
                if (code != HttpCode.OK)
                    Log.Error("推广绑定失败:" + message);
                else if (answer.code != 0)
                    Log.Error("绑定推广失败:" + answer.msg);
            }
        );
    }

    private static void Fetch<T>(string path, string error, Action<T?> callback)
        where T : class => GetData(ApiURL(path), error, callback);
}
