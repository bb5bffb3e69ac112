using static Tarnby.Sdk.VelEnum;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

/// <summary>Moves to the other formal zone, where the player then logs in again.</summary>
sealed class VelSDKServer : VelSDKBase
{
    readonly Dictionary<ServerType, VelSDKLinkBT> serverDic = Enum.GetValues<ServerType>()
        .Where(IsFormal)
        .ToDictionary(zone => zone, zone => new VelSDKLinkBT(() => AskToMove(zone)));

    public VelSDKServer()
    {
        titleText.Says("sdkServerChange");
        Holds(Icon(112, "Sdk/zones"), Column(gap: 12, [.. serverDic.Values]));
        OnBack(VelSDK.ShowAccountNow);
    }

    public void BuildServerUI()
    {
        Show();
        foreach (var (zone, row) in serverDic)
        {
            row.BuildServerChange(zone);
            row.Active = VelSDK.serverDic?.ContainsKey(zone) == true;
        }
    }

    static void AskToMove(ServerType zone) =>
        VelTip.Confirm(
            Translate("sdkServerChangeTip", VelString.BracketsCN(Translate($"{zone}"))),
            () =>
            {
                VelServer.ChangeServerType(zone);
                VelSDK.ClearAccount();
                VelSDK.ExitGame();
            }
        );
}
