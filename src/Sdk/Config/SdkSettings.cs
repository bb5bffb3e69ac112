using static Tarnby.Sdk.VelEnum;

namespace Tarnby.Sdk;

/// <summary>A zone's base URLs. Both are HTTPS and end with "/".</summary>
/// <param name="Mirror">Used after a failed request.</param>
public sealed record ZoneBases(string Main, string? Mirror = null);

/// <summary>The SDK's build settings. The defaults make the international edition in a formal zone.</summary>
public sealed record SdkSettings
{
    /// <summary>
    /// A <see cref="ChannelType"/> name, after "Debug" for a debug build. Empty stands for "Android_Google", the one
    /// Android channel of the international edition.
    /// </summary>
    public string Channel { get; init; } = "";

    /// <summary>Either formal zone stands for the player's own, which the first run picks by edition and language.</summary>
    public ServerType Zone { get; init; } = ServerType.FormalGlobal;

    /// <summary>An id that ends with ".global" makes the global build, which offers no phone or WeChat login.</summary>
    public string AppId { get; init; } = "games.tarnby";

    /// <summary>One decimal number.</summary>
    public string AppVersion { get; init; } = "1.0";

    public int TargetFps { get; init; } = 60;

    public IReadOnlyDictionary<ServerType, ZoneBases> Servers { get; init; } = new Dictionary<ServerType, ZoneBases>();

    /// <summary>The base of the document pages and short links.</summary>
    public string WebHost { get; init; } = "";

    /// <summary>The base of the review file.</summary>
    public string ConfigHost { get; init; } = "";

    /// <summary>The base of the hot patches.</summary>
    public string DownloadHost { get; init; } = "";

    /// <summary>The app's page in its store, with {0} for its id there. Empty for the web host's update page.</summary>
    public string StorePage { get; init; } = "";

    /// <summary>Where the weekly gift code is announced. Empty for the web host's notice board.</summary>
    public string CommunityLink { get; init; } = "";

    public Forums Forums { get; init; } = new();

    /// <summary>Whether the simulated phone has WeChat. Unset, it has in the Chinese edition.</summary>
    public bool? WechatInstalled { get; init; }

    public ServiceIds Ids { get; init; } = new();

    /// <summary>These settings with every base on one server.</summary>
    public SdkSettings OnServer(string root, Func<string, string> baseOfZone) =>
        this with
        {
            WebHost = root,
            ConfigHost = root,
            DownloadHost = root,
            Servers = Enum.GetValues<ServerType>()
                .Except([ServerType.None, ServerType.Review, ServerType.All])
                .ToDictionary(zone => zone, zone => new ZoneBases(baseOfZone(zone.ToString()))),
        };
}

/// <summary>What the app is called at the outside services. The simulated ones accept anything.</summary>
public sealed record ServiceIds
{
    public string AppStore { get; init; } = "0";
    public string Wechat { get; init; } = "simulated";
    public string Alipay { get; init; } = "simulated";
    public string GoogleServer { get; init; } = "";
    public string AdApp { get; init; } = "";
    public string AdKey { get; init; } = "";
    public string AdPlacement { get; init; } = "rewarded";
    public string CrashReportIos { get; init; } = "";
    public string CrashReportAndroid { get; init; } = "";
    public string AnalyticsChinese { get; init; } = "";
    public string AnalyticsIndonesian { get; init; } = "";
    public string AnalyticsInternational { get; init; } = "";
}

/// <summary>An entry of the community menu.</summary>
/// <param name="Link">Unset, the entry leads to the game's usual community page.</param>
public sealed record ForumEntry(string Label, string? Link = null);

public sealed record Forums
{
    public ForumEntry Discord { get; init; } = new("Discord");
    public ForumEntry Facebook { get; init; } = new("Facebook");
    public ForumEntry Twitter { get; init; } = new("Twitter");
    public ForumEntry Reddit { get; init; } = new("r/Tarnby");
    public ForumEntry TapTap { get; init; } = new("TapTap");
}
