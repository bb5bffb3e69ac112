using System.Globalization;
using static Tarnby.Sdk.VelEnum;

namespace Tarnby.Sdk;

/// <summary>Build settings, what the device says of itself, and the run's flags.</summary>
public static class VelConfig
{
    public const string ModuleName = "tarnby";
    public const string ModuleNameShort = "qx";
    public const string languageKey = "kLanguage";
    public const float width = 750;
    public const float height = 1334;

    private const int UdidLength = 32;

    public static readonly bool IsRealNameCN;
    public static readonly bool isLandscape;
    public static readonly IReadOnlyList<string> translateList = ["CSV/translate_names", "CSV/translate_game"];

    public static SdkSettings Settings { get; private set; } = new();

    /// <summary>The phone's services.</summary>
    public static PhoneServices activity
    {
        get => field ?? throw new InvalidOperationException("The SDK has not been woken.");
        private set;
    }

    public static DevicePlatform Platform { get; private set; } = DevicePlatform.Android;
    public static bool isReview { get; private set; }
    public static bool isReviewRequest { get; private set; }
    public static bool isReviewCN { get; private set; }
    public static bool isTestFlight { get; private set; }
    public static bool isGlobal { get; private set; }
    public static bool isDebug { get; private set; }
    public static bool isChinese { get; private set; }
    public static LanguageType languageSystem { get; private set; } = LanguageType.En;

    public static LanguageType language
    {
        get;
        private set =>
            (field, Fonts.Locale) = (
                value,
                value switch
                {
                    LanguageType.Zh_Hant => "zh-TW",
                    LanguageType.Ja => "ja",
                    LanguageType.Ko => "ko",
                    _ => "zh-CN",
                }
            );
    } = LanguageType.En;

    public static ChannelType channel { get; private set; }
    public static string udid { get; private set; } = "";

    public static bool IsReview => isReview;
    public static bool IsReviewRequest => isReviewRequest;
    public static bool IsReviewCN => isReviewCN;
    public static bool IsTestFlight => isTestFlight;
    public static bool IsGlobal => isGlobal;
    public static bool IsDebug => isDebug;
    public static LanguageType LanguageSystem => languageSystem;
    public static LanguageType Language => language;
    public static ChannelType Channel => channel;
    public static string UDID => udid;
    public static bool IsChinese => isChinese || isReviewCN;
    public static bool IsGooglePlay => channel == ChannelType.Android_Google;
    public static bool IsAppStore => channel == ChannelType.IOS;

    public static string AppID_IOS => Settings.Ids.AppStore;
    public static string AppID_WX => Settings.Ids.Wechat;
    public static string AppID_ALI => Settings.Ids.Alipay;
    public static string ADAppKey => Settings.Ids.AdKey;
    public static string ADAppID => Settings.Ids.AdApp;
    public static string ADPlacementID => Settings.Ids.AdPlacement;
    public static string GoogleID_Server => Settings.Ids.GoogleServer;

    public static string AndroidChannelName =>
        VelGlobal.GetChannel() is { Length: > 0 } name ? name : nameof(ChannelType.Android_Google);

    public static string UpdateURL =>
        (channel, isTestFlight, Settings.StorePage) switch
        {
            (ChannelType.IOS, false, not "") => Settings.StorePage.Replace("{0}", AppID_IOS),
            (ChannelType.Android_Google, _, not "") => Settings.StorePage.Replace("{0}", Settings.AppId),
            (ChannelType.IOS, true, _) => UpdatePage(Settings.AppId),
            _ => UpdatePage(ModuleName),
        };

    public static string RateURL => $"{Settings.WebHost}rate/{ModuleName}.html?channel={channel}";

    public static string CommunityURL =>
        Settings.CommunityLink is "" ? $"{Settings.WebHost}documents/community.html" : Settings.CommunityLink;

    internal static void Init(SdkSettings settings, PhoneServices phone)
    {
        (Settings, activity, Platform) = (settings, phone, phone.Native.Platform);
        isReview = isReviewRequest = isReviewCN = isDebug = false;
        InitUDID();
        InitLanguage();
        InitChannel();
        isGlobal = settings.AppId.EndsWith(".global", StringComparison.Ordinal);
        InitIsChinese();
        if (AppID_IOS is "")
            Log.Error("AppID_IOS未设置");
        if (AppID_WX is "")
            Log.Error("AppID_WX未设置");
    }

    public static void SetIsReview(bool re) => (isReview, isReviewRequest) = (re, true);

    public static void SetReviewCN() => (isReviewCN, languageSystem) = (true, LanguageType.Zh_Hans);

    /// <summary><see cref="LanguageType.Key"/> goes back to the device's language. Texts on screen stay as they are.</summary>
    public static void SetLanguage(LanguageType lan, bool save)
    {
        language = lan == LanguageType.Key ? languageSystem : lan;
        if (save && lan == LanguageType.Key)
            Prefs.DeleteKey(languageKey);
        else if (save)
            Prefs.SetInt(languageKey, (int)lan);
        Log.Info($"当前使用语言:{language}");
    }

    public static void InitUDID() => udid = GetUDID();

    public static string GetUDID() =>
        (VelSDK.IsPrivacyAgree ? activity.Native.DeviceId : "").PadRight(UdidLength, '0')[..UdidLength];

    private static void InitLanguage()
    {
        languageSystem = LanguageOf(Stage.Platform.SystemLanguage);
        language = (LanguageType)Prefs.GetInt(languageKey, (int)languageSystem);
        Log.Info($"当前系统语言:{languageSystem}");
        Log.Info($"当前使用语言:{language}");
    }

    private static LanguageType LanguageOf(CultureInfo culture) =>
        culture.Name.Split('-') switch
        {
            ["zh", "Hant" or "TW" or "HK" or "MO", ..] => LanguageType.Zh_Hant,
            ["zh", ..] => LanguageType.Zh_Hans,
            [{ Length: 2 } code, ..] when Enum.TryParse(code, ignoreCase: true, out LanguageType named) => named,
            _ => LanguageType.En,
        };

    private static void InitChannel()
    {
        isTestFlight = Platform == DevicePlatform.IOS && activity.Native.IsTestFlight;
        channel = Platform switch
        {
            DevicePlatform.IOS => ChannelType.IOS,
            DevicePlatform.WebGL => ChannelType.WebGL,
            DevicePlatform.Android => ReadAndroidChannel(),
            _ => ChannelType.Unknown,
        };
        Log.Info($"当前渠道为：{channel}");
    }

    private static ChannelType ReadAndroidChannel()
    {
        const string debug = "Debug";
        isDebug = AndroidChannelName.StartsWith(debug, StringComparison.Ordinal);
        var name = AndroidChannelName[(isDebug ? debug.Length : 0)..];
        return Enum.IsDefined(typeof(ChannelType), name)
            ? Enum.Parse<ChannelType>(name)
            : Log.Error($"渠道类型解析失败{AndroidChannelName}", ChannelType.Unknown);
    }

    private static void InitIsChinese()
    {
        isChinese = Platform == DevicePlatform.Android ? !IsGooglePlay : languageSystem == LanguageType.Zh_Hans;
        Log.Info(isChinese ? "当前为中国区" : "当前为国际区");
    }

    private static string UpdatePage(string app) =>
        $"{Settings.WebHost}update/{app}.html?channel={channel}&st={VelServer.serverType}";
}
