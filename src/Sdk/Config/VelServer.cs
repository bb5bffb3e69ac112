using Tarnby.Backend;
using static Tarnby.Sdk.VelEnum;

namespace Tarnby.Sdk;

/// <summary>Chooses the server zone and its base URLs.</summary>
public static class VelServer
{
    public const string serverZoneKey = "kServerZone";

    /// <summary>The zone that the build asks for.</summary>
    public static ServerType serverClient { get; private set; }

    /// <summary>The zone in use.</summary>
    public static ServerType serverType { get; internal set; }

    public static Dictionary<ServerType, string> serversDic =>
        VelConfig.Settings.Servers.ToDictionary(zone => zone.Key, zone => zone.Value.Main);

    public static Dictionary<ServerType, string?> serversOtherDic =>
        VelConfig.Settings.Servers.ToDictionary(zone => zone.Key, zone => zone.Value.Mirror);

    /// <summary>The player's formal zone; <see cref="ServerType.None"/> before the first run of a formal build.</summary>
    public static ServerType ServerZone
    {
        get => (ServerType)Prefs.GetInt(serverZoneKey);
        set
        {
            if (IsFormal(value))
                Prefs.SetInt(serverZoneKey, (int)value);
            else
                Log.Error($"非正式服：{value}");
        }
    }

    public static void InitServerType(ServerType s)
    {
        serverClient = s;
        SetServerType(s);
        VelSDKHttp.HttpURL = serversDic.GetValueOrDefault(serverType);
        VelSDKHttp.HttpOtherURL = serversOtherDic.GetValueOrDefault(serverType);
        if (serverType == ServerType.CnReview)
            VelConfig.SetReviewCN();
        if (string.IsNullOrEmpty(VelSDKHttp.HttpURL))
            Log.Error("服务器地址为空");
        else
            Log.Info($"当前服务器：{serverType}, {VelSDKHttp.HttpURL}");
        InitServerTypeOther();
    }

    public static void SetServerType(ServerType st)
    {
        var isFormal = IsFormal(st);
        if (isFormal && ServerZone == ServerType.None)
        {
            var chinese = VelConfig.IsChinese || VelConfig.language == LanguageType.Zh_Hans;
            ServerZone = chinese ? ServerType.FormalCn : ServerType.FormalGlobal;
        }
        serverType = isFormal ? ServerZone : st;
    }

    public static void ChangeServerType(ServerType s)
    {
        ServerZone = s;
        InitServerType(serverClient);
    }

    public static void InitServerTypeOther()
    {
        if (serverType == ServerType.Dev)
            VelSDKHttp.HttpDownloadURL = VelSDKHttp.HttpTrueURL;
        Consts.InitUrl(VelConfig.ModuleName, VelConfig.ModuleNameShort, VelSDKHttp.HttpTrueURL);
    }
}
