using static Tarnby.Sdk.VelEnum;

namespace Tarnby.Sdk;

internal sealed partial class VelSDKServer
{
    private readonly Dictionary<ServerType, VelSDKLinkBT> serverDic = Enum.GetValues<ServerType>()
        .Where(IsFormal)
        .ToDictionary(zone => zone, zone => new VelSDKLinkBT(() => AskToMove(zone)));

    public VelSDKServer()
    {
        titleText.Says("sdkServerChange");
        Holds(Icon(112, "Sdk/zones"), Column(gap: 12, [.. serverDic.Values]));
        OnBack(VelSDK.ShowAccountNow);
    }
}
