/*
 * Builds the addresses of the web API and of the web documents. API addresses start from
 * HttpTrueURL, which can change after a failed request, so they are worked out at each read and
 * should not be kept. Documents start from Settings.WebHost, which that switch leaves alone. Both
 * bases must end in a slash, because none is added here.
 */
using System.Globalization;
using static Tarnby.Sdk.VelConfig;

namespace Tarnby.Sdk;

public static partial class VelSDKHttp
{
    public static string HttpServerInfoURL => ApiURL("/serverinfo");
    public static string HttpIAPURL => ApiURL("/iap/v2");
    public static string HttpGooglePlayURL => ApiURL("/playstore");
    public static string HttpPayPalURL => ApiURL("/paypal");
    public static string HttpPayURL => ApiURL("/pay");
    public static string HttpLuaUpdate => $"{HttpTrueURL}luaupdate/{ModuleName}";
    public static string VelAccountURL => Document($"{DocumentLanguage}/register.html");
    public static string VelPrivacyURL => Document($"{DocumentLanguage}/privacy.html");
    public static string VelAntiIndulgenceURL => Document("antiindulgence.html");
    public static string HttpContactURL => Document($"contact/{ModuleName}.html");
    public static string HTTPPromotionURL => Document($"promotion/{VelServer.serverType}/{ModuleName}/index.html");
    public static string HTTPShortenBaseURL => $"{Settings.WebHost}d/";

    /// <summary>A path of the web API, on the base that is current now.</summary>
    public static string ApiURL(string path, params (string Key, object Value)[] query) =>
        $"{HttpTrueURL}api/{ModuleNameShort}{path}{Query(query)}";

    /// <summary>
    /// Only the values are escaped, so keys must be plain. The pairs ("type", "a b") and ("num", 5)
    /// give ?type=a%20b&amp;num=5, and no pairs give no question mark.
    /// </summary>
    internal static string Query(params (string Key, object Value)[] query) =>
        query is [] ? "" : "?" + string.Join('&', query.Select(pair => $"{pair.Key}={Escape(pair.Value)}"));

    /// <summary>
    /// The invariant culture writes numbers alike whatever the device's language; null becomes an
    /// empty value.
    /// </summary>
    private static string Escape(object value) =>
        Uri.EscapeDataString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

    /// <summary>The agreement and the privacy policy come in each language of the text tables; the rest read English.</summary>
    private static string DocumentLanguage =>
        VelTranslate.Index(language) switch
        {
            2 => "zh",
            3 => "tw",
            4 => "id",
            5 => "th",
            _ => "en",
        };

    private static string Document(string path) => $"{Settings.WebHost}documents/{path}";
}
