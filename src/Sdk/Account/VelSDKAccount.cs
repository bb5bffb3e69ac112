using static Tarnby.Sdk.VelSDK;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

/// <summary>The account centre.</summary>
sealed class VelSDKAccount : VelSDKBase
{
    readonly Dictionary<LoginType, VelSDKLoginBT> linkDic = LinkableTypes.ToDictionary(
        type => type,
        type => new VelSDKLoginBT(type, LoginWithType)
    );
    readonly Dictionary<LoginType, VelSDKLinkBT> linkedDic = LinkableTypes.ToDictionary(
        type => type,
        type => new VelSDKLinkBT(() => LoginWithType(type))
    );
    readonly Label accountText;
    readonly Box linkBTParent;
    readonly VelButton linkBT,
        identifyBT,
        switchBT,
        switchServerBT,
        logoutBT;

    public VelSDKAccount()
    {
        titleText.Says("sdkAccountCenter");
        Holds(
            Kit.Heading(30).As(out accountText),
            Kit.Button(out linkBT).High(104).Says("sdkGuestLink"),
            Column(gap: 12, [.. LinkableTypes.SelectMany(type => (Node[])[linkDic[type], linkedDic[type]])])
                .As(out linkBTParent),
            Kit.Divider(),
            Column(
                gap: 12,
                Kit.Button(out identifyBT, Tone.Quiet, "Sdk/identity"),
                Kit.Button(out switchServerBT, Tone.Quiet).Says("sdkServerChange"),
                Kit.Button(out switchBT, Tone.Quiet).Says("sdkAccountSwitch"),
                Kit.Button(out logoutBT, Tone.Danger).Says("sdkLogOut")
            )
        );

        OnClose(VelSDK.Hide);
        identifyBT.Clicked += Identify;
        // After the restart the start panel offers a guest each login type as a link.
        linkBT.Clicked += ExitGame;
        switchServerBT.Clicked += () => sdk.serverUI.BuildServerUI();
        switchBT.Clicked += () => VelTip.Confirm(Translate("sdkAccountSwitchTip"), SwitchAccount);
        logoutBT.Clicked += () => VelTip.Confirm(Translate("sdkGuestLogOutTip"), IsGuest ? Leave : DeleteAccount);
    }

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
        identifyBT.Label.Text = IsIdentified ? "已实名认证" : "实名认证";
    }

    void Identify()
    {
        if (IsIdentified)
            VelTip.ShowTipLite("已实名认证。");
        else
            sdk.identifyUI.BuildIdentifyUI(_ => BuildAccountUI());
    }

    // The stored account stays: the start panel offers to go on with it or to forget it.
    static void SwitchAccount()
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

    static void DeleteAccount()
    {
        var check = Awaiting("SDK删除账号", _ => Leave());
        // A success may come without an envelope.
        VelSDKHttp.DeleteAccount((code, json) => check(code, json.Code is null ? new() { ["code"] = 0 } : json));
    }

    static void Leave()
    {
        ClearAccount();
        ExitGame();
    }
}
