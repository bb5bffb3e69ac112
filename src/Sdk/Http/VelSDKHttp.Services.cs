/*
 * Turns calls to the web services into requests: a method builds its address with ApiURL, or takes
 * a ready one, and hands it to the shared Get or Post, which start a routine and return at once.
 * The callback later gets the transport's result and the parsed answer. After a transport failure
 * the shared code switches between main base and mirror, but only once the callback has returned,
 * so a request made inside the callback is still built before that switch.
 */
using System.Text.Json.Nodes;

namespace Tarnby.Sdk;

public static partial class VelSDKHttp
{
    /// <summary>Calls back with null after any failure.</summary>
    public static void GetRankData(string type, int num, Action<RankData?> callback)
    {
        Log.Info($"请求排行榜:{type}");
        Get(
            ApiURL("/rank", ("type", type), ("uid", VelSDK.Account), ("num", num)),
            ShortTimeOut,
            (code, json) =>
            {
                if (code == HttpCode.OK)
                    LogAnswer(code, json);
                callback(IsSuccess(code, json) ? json.Data.As<RankData>() : null);
            }
        );
    }

    /// <summary>Calls back with the number of an <see cref="ErrorCode"/>.</summary>
    public static void Rename(string name, Action<int> callback) =>
        Get(ApiURL("/rename", ("name", name)), (code, json) => callback((int)ResultOf(code, json)));

    public static void PostExchangeCDKey(string cdkey, Answer callback) =>
        Post(ApiURL("/cdkey/exchange"), new() { ["cdkey"] = cdkey }, callback);

    public static void GetAchievementData(Answer callback) =>
        Get(ApiURL("/achievement", ("user_id", VelSDK.Account)), ShortTimeOut, callback);

    public static void GetQQInfo(Answer callback) => Get(ApiURL("/qqinfo"), ShortTimeOut, callback);

    public static void TestNetwork(Action callback) =>
        Get(
            ApiURL(""),
            ShortTimeOut,
            (code, _) =>
            {
                // Set before the callback, so that the callback can already read it. Only the
                // transport counts: an answer with an error code in its envelope still means a
                // working network.
                isNetworkOk = code == HttpCode.OK;
                callback();
            }
        );

    /// <summary>
    /// The query is part of the path, so ApiURL gets no pairs and adds nothing; a pair passed as
    /// well would put a second question mark in the address.
    /// </summary>
    public static void GetGiftStatus(Answer callback) => Get(ApiURL("/reward/status?type=3&type_id=0"), callback);

    public static void GetServerInfo(string url, string serverType, Answer callback) =>
        Get(url + Query(("server_type", serverType)), callback);

    public static void PostBuy(int pID, Answer callback) =>
        Post(ApiURL("/order/test"), new() { ["productId"] = pID }, callback);

    public static void PostPay(
        string platform,
        string appID,
        int product,
        uint userID,
        string module,
        JsonObject? userdata,
        Answer callback
    )
    {
        var body = new JsonObject
        {
            ["serialId"] = VelConfig.udid,
            ["gwType"] = platform,
            ["productId"] = product,
            ["deviceId"] = VelConfig.udid,
            ["deviceType"] = "Android",
            ["appid"] = appID,
            ["userId"] = userID,
            ["module"] = module,
        };
        // A JSON node can have only one parent, so assigning userdata itself would throw if it
        // already sat in another object. Without userdata the key is left out.
        if (userdata is not null)
            body["attach"] = userdata.DeepClone();
        Post(HttpPayURL, body, callback);
    }

    public static void PostCheckIAP(uint userID, string module, JsonObject receiptJson, Answer callback) =>
        Post(HttpIAPURL, Receipt(userID, module, receiptJson), callback);

    public static void PostCheckIOS(uint userID, string module, string receipt, Answer callback) =>
        Post(HttpIAPURL, Receipt(userID, module, receipt), callback);

    public static void PostCheckGooglePlay(
        uint userID,
        string module,
        JsonObject receiptJson,
        string sign,
        Answer callback
    )
    {
        var body = Receipt(userID, module, receiptJson);
        body["signature"] = sign;
        Post(HttpGooglePlayURL, body, callback);
    }

    /// <summary>
    /// Taking a JsonNode lets one body serve both kinds of receipt: an object is cloned because of
    /// the one-parent rule, and the string from PostCheckIOS converts to a JSON string.
    /// </summary>
    private static JsonObject Receipt(uint userID, string module, JsonNode receipt) =>
        new()
        {
            ["module"] = module,
            ["userId"] = userID,
            ["receiptData"] = receipt.DeepClone(),
        };
}
