using System.Globalization;
using System.Text.Json.Nodes;
using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

// What all the panels do with an answer of the web API.
public static partial class VelSDK
{
    internal const string NetworkError = "sdkNetworkError";

    internal static void Block(string reason) =>
        VelLoading.Loading(VelLoading.LoadingType.LoadingWaitThenAnimate, reason);

    /// <summary>Blocks the screen until the answer is there. A failure becomes a toast; a success goes to the handler.</summary>
    /// <param name="registering">The login type of a request that makes or links an account.</param>
    internal static Answer Awaiting(
        string reason,
        Action<JsonObject?> onData,
        LoginType? registering = null,
        bool logAsError = false
    )
    {
        Block(reason);
        return (code, json) =>
        {
            VelLoading.LoadingHide(reason);
            LogAnswer(code, json, asError: logAsError);
            if (registering is { } type)
                ReportRegistration(type, OutcomeName(code, json));
            if (Accepts(code, json))
                onData(json.Data);
        };
    }

    /// <summary>Tells the player why an answer is no success.</summary>
    internal static bool Accepts(HttpCode code, JsonObject? json)
    {
        if (IsSuccess(code, json))
            return true;
        if (code == HttpCode.OK && WaitOf(json) is { } seconds)
            VelTip.ShowTipLite(VelTranslate.Translate(HeldUp, Duration(seconds)));
        else
            VelTip.Say(code == HttpCode.OK ? $"{ResultOf(code, json)}" : NetworkError);
        return false;
    }

    internal const string HeldUp = "sdkLoginWait";

    /// <summary>The seconds that a refusal asks the player to wait, as one after too many wrong passwords does.</summary>
    private static long? WaitOf(JsonObject? json) =>
        long.TryParse(json.Data.Text("wait"), CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? seconds
            : null;

    // Seconds below a minute, else whole minutes rounded up, so that the player never comes back too early.
    private static string Duration(long seconds) =>
        seconds < 60 ? VelTranslate.Translate("TimeS", seconds) : VelTranslate.Translate("TimeM", (seconds + 59) / 60);

    internal static void ReportRegistration(LoginType type, string outcome) =>
        VelAttribution.sendEvent(
            "af_complete_registration",
            new Dictionary<string, string>
            {
                ["af_registration_method"] = $"{type}",
                ["af_registration_source"] = outcome,
            }
        );

    private static string OutcomeName(HttpCode code, JsonObject? json) =>
        code != HttpCode.OK || IsSuccess(code, json) ? $"{code}" : $"{ResultOf(code, json)}";
}
