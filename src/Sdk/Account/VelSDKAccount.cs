using static Tarnby.Sdk.VelSDK;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

/// <summary>The account centre.</summary>
internal sealed partial class VelSDKAccount : VelSDKBase
{
    public void BuildAccountUI()
    {
        Show();
        foreach (var type in LinkableTypes)
        {
            linkDic[type].Active = IsLoginTypeEnable(type) && !IsLinkWithLoginType(type);
            linkDic[type].titleText.Text = Caption(type, linking: true);
            linkedDic[type].Active = IsLinkWithLoginType(type);
            linkedDic[type].BuildLinkBT(type, loginAccountDic.GetValueOrDefault(type, ""));
        }
        accountText.Text = AccountLine;
        linkBT.Active = IsGuest;
        linkBTParent.Active = !IsGuest;
        switchBT.Active = !IsGuest && !IsWebPlayer;
        logoutBT.Active = (IsGuest || VelConfig.isReview) && !IsWebPlayer;
        switchServerBT.Active = ShowServerChange;
        identifyBT.Label.Text = Translate(IsIdentified ? "sdkIdentified" : "sdkIdentify");
    }

    private void Identify()
    {
        if (IsIdentified)
            VelTip.ShowTipLite(Translate("sdkIdentifiedTip"));
        else
            sdk.identifyUI.BuildIdentifyUI(_ => BuildAccountUI());
    }

    // The stored account stays: the start panel offers to go on with it or to forget it.
    private static void SwitchAccount()
    {
        ExitGame();
        if (IsLinkWithLoginType(LoginType.Google))
        {
            Log.Error("注销google登录");
            VelSDKGoogleLogin.GoogleSignout();
        }
        if (IsLinkWithLoginType(LoginType.Facebook))
            Log.Error("注销fb登录");
    }

    private static void DeleteAccount()
    {
        var check = Awaiting("SDK删除账号", _ => Leave());
        // A success may come without an envelope.
        VelSDKHttp.DeleteAccount((code, json) => check(code, json.Code is null ? new() { ["code"] = 0 } : json));
    }

    private static void Leave()
    {
        ClearAccount();
        ExitGame();
    }
}
