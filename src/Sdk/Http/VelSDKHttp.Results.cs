using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;

namespace Tarnby.Sdk;

public static partial class VelSDKHttp
{
    /// <summary>How the transport fared. These are not HTTP statuses.</summary>
    public enum HttpCode
    {
        OK = 200,
        Error = 201,
        TimeOut = 202,
    }

    /// <summary>The envelope's result codes. Each name is the translation key of its message.</summary>
    public enum ErrorCode
    {
        WCodeSuccess = 0,
        WCodeUnknowError = 1,
        WCodeParamError = 2,
        WebResponseCodeAuthFail = 3,
        WebResponseCodeMustUpdate = 4,
        WCodeMobileAccountExist = 101,
        WCodeMobileVerificationCodeError = 102,
        WCodeMobileAccountNotExist = 103,
        WCodeTokenIsNotValid = 104,
        WCodeIsNotGuestID = 105,
        WCodeAccountAlreadyBoundModule = 106,
        WCodeGetVerificationCodeError = 107,
        WCodePasswordLengthNotEnough = 108,
        WCodeLoginFail = 111,
        WCodeServerUnderMaintenance = 112,
        WCodeIapVerificationDuplicated = 121,
        WCodeEmailAccountExist = 131,
        WCodeEmailAccountNotExist = 133,
        WCodeUserIdNotExist = 134,
        WCodeRealNameVerifyFail = 135,
        WCodeCDKeyInvalid = 136,
        WCodeCDKeyUsed = 137,
        WebResponseCodeNameExist = 138,
        WCodeIsGuestID = 139,
        WCodeWechatAccountExist = 140,
        WCodeWechatAccountBound = 141,
        WCodeFbAccountExist = 142,
        WCodeFbAccountBound = 143,
        WCodeFBTokenInvalid = 144,
        WCodeGuestGetUpLimit = 145,
        WCodePromotionExist = 146,
        WCodePromotionCannotBeSelf = 147,
        WCodePromotionUpLimit = 148,
        WCodeGoogleAccountBound = 149,
        WCodeGoogleAccountExist = 150,
    }

    public class HttpResp
    {
        /// <summary>An answer without a code is no success.</summary>
        public int code = (int)ErrorCode.WCodeUnknowError;
        public string msg = "";
    }

    public sealed class HttpResp<T> : HttpResp
    {
        public T? data;
    }

    private static readonly string[] SecretFields =
    [
        "token",
        "password",
        "newPassword",
        "idToken",
        "ID",
        "PI",
        "realName",
    ];

    public static bool IsSuccess(HttpCode code, [NotNullWhen(true)] JsonObject? json) =>
        ResultOf(code, json) == ErrorCode.WCodeSuccess;

    /// <summary>The envelope's code, or an unknown error when no usable answer came.</summary>
    public static ErrorCode ResultOf(HttpCode code, JsonObject? json) =>
        code == HttpCode.OK && json.Code is { } result ? (ErrorCode)result : ErrorCode.WCodeUnknowError;

    /// <summary>The one way an answer gets into the log: without tokens, passwords and real-name data.</summary>
    internal static void LogAnswer(HttpCode code, JsonObject? json, string prefix = "", bool asError = false)
    {
        var line = $"{prefix}{code} {WithoutSecrets(json)?.ToJsonString(Json.Options)}";
        if (asError)
            Log.Error(line);
        else
            Log.Info(line);
    }

    private static JsonNode? WithoutSecrets(JsonNode? node) =>
        node switch
        {
            JsonObject fields => new JsonObject(
                fields
                    .ExceptBy(SecretFields, pair => pair.Key)
                    .Select(pair => KeyValuePair.Create(pair.Key, WithoutSecrets(pair.Value)))
            ),
            JsonArray items => new JsonArray([.. items.Select(WithoutSecrets)]),
            _ => node?.DeepClone(),
        };
}
