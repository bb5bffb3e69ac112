using Tarnby.Backend;

namespace Tarnby.Sdk;

/// <summary>The game's hook into the SDK's wake-up.</summary>
public abstract class VelSettingDelegate
{
    public virtual void OnAwoken() { }
}

public static partial class VelStatic
{
    /// <summary>Wakes the SDK. It runs on an open stage, before any other start-up code.</summary>
    public sealed class VelSetting(SdkSettings settings, PhoneServices phone, VelSettingDelegate? hdSetting = null)
    {
        public VelEnum.ServerType Url => settings.Zone;
        public int TargetFPS => settings.TargetFps;

        public void AwakeNow()
        {
            VelConfig.Init(settings, phone);
            VelSDKHttp.Reset();
            Consts.Client = new ClientInfo();
            Log.Enabled = VelConfig.isDebug;
            VelDebug.InitVelDebug(VelConfig.isDebug);
            if (VelConfig.channel != VelEnum.ChannelType.WebGL)
                Stage.TargetFrameRate = TargetFPS;
            VelServer.InitServerType(Url);
            hdSetting?.OnAwoken();
        }
    }

    private sealed class ClientInfo : IClientInfo
    {
        public string AppId => VelConfig.Settings.AppId;
        public string AppVersion => VelConfig.Settings.AppVersion;
        public uint ZoneId => (uint)VelServer.serverType;
        public string ZoneName => VelServer.serverType.ToString();
        public string DownloadUrl => VelSDKHttp.HttpDownloadURL;
        public bool IsOffline => VelNetworkStatus.offlineStatus;
    }
}
