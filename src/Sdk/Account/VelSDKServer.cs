using static Tarnby.Sdk.VelEnum;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

/// <summary>Moves to the other formal zone, where the player then logs in again.</summary>
internal sealed partial class VelSDKServer : VelSDKBase
{
    public void BuildServerUI()
    {
        Show();
        foreach (var (zone, row) in serverDic)
        {
            row.BuildServerChange(zone);
            row.Active = VelSDK.serverDic?.ContainsKey(zone) == true;
        }
    }

    private static void AskToMove(ServerType zone) =>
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
