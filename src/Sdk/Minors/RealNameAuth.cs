/*
 * Has a player's identity confirmed, or fetches it, over the web API and keeps the result in
 * SecretPrefs under one key per player and field. The static readers return what is stored, and
 * empty text counts as missing. The playerId only chooses those keys: the requests carry
 * VelSDK.Account in their headers instead.
 */
using System.Text.RegularExpressions;
using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

/// <summary>Each player's legal name, identity number and PI: the code that the real-name service gives a person.</summary>
public sealed partial class RealNameAuth
{
    public const string kIdNumber = "RealNameAuth.IdNumber";
    public const string kRealName = "RealNameAuth.RealName";
    public const string kPI = "RealNameAuth.PI";

    private readonly IdCardVerify idCardVerify = new();

    public static string KeyIdNumber(uint playerId) => $"{kIdNumber}{playerId}";

    public static string KeyRealName(uint playerId) => $"{kRealName}{playerId}";

    public static string KeyPI(uint playerId) => $"{kPI}{playerId}";

    public static string IdNumber(uint playerId) => SecretPrefs.Get(KeyIdNumber(playerId));

    public static string RealName(uint playerId) => SecretPrefs.Get(KeyRealName(playerId));

    public static string PI(uint playerId) => SecretPrefs.Get(KeyPI(playerId));

    public bool VerifyIdName(string idNumber, string realName) =>
        ChineseName.IsMatch(realName) && idCardVerify.VerifyId18(idNumber);

    public void RequestRealNameAuth(uint playerId, string idNumber, string realName, Action<ErrorCode> callback)
    {
        // A name or number that fails here is not sent: the callback runs before this method
        // returns.
        if (!VerifyIdName(idNumber, realName))
        {
            callback(ErrorCode.WCodeRealNameVerifyFail);
            return;
        }
        Post(
            ApiURL("/rna"),
            new() { ["ID"] = idNumber.ToUpperInvariant(), ["realName"] = realName },
            (code, json) =>
            {
                if (IsSuccess(code, json))
                {
                    // Stored before the callback, so that the callback can already ask for the
                    // age. After a failure, earlier data stays as it was.
                    Store(playerId, idNumber, json.Data.Text("PI"));
                    SecretPrefs.Set(KeyRealName(playerId), realName);
                }
                callback(ResultOf(code, json));
            }
        );
    }

    /// <summary>Calls back with the identity number, the PI and the result; at once when the device has them.</summary>
    public void RequestGetRealNameAuthInfo(uint playerId, Action<string, string, ErrorCode> callback)
    {
        // One of the two is enough to skip the request, so the other may come back empty.
        if (IdNumber(playerId) is not "" || PI(playerId) is not "")
        {
            Log.Info("请求实名信息:使用本地数据");
            callback(IdNumber(playerId), PI(playerId), ErrorCode.WCodeSuccess);
            return;
        }
        Get(
            ApiURL("/rna"),
            (code, json) =>
            {
                var found = IsSuccess(code, json);
                if (found)
                    Store(playerId, json.Data.Text("ID"), json.Data.Text("PI"));
                // Reads the store rather than the answer, so a failure hands over whatever the
                // device holds. The service's own error code is not passed on.
                callback(IdNumber(playerId), PI(playerId), found ? ErrorCode.WCodeSuccess : ErrorCode.WCodeUnknowError);
            }
        );
    }

    private static void Store(uint playerId, string idNumber, string pi)
    {
        SecretPrefs.Set(KeyPI(playerId), pi);
        SecretPrefs.Set(KeyIdNumber(playerId), idNumber);
    }

    /// <summary>
    /// Two to twelve characters from 一 to 龥; a space, a Latin letter or a middle dot fails.
    /// </summary>
    [GeneratedRegex("^[一-龥]{2,12}$")]
    private static partial Regex ChineseName { get; }
}
