using static Tarnby.Sdk.VelSDK;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

internal sealed partial class VelSDKAccount
{
    private readonly Dictionary<LoginType, VelSDKLoginBT> linkDic = LinkableTypes.ToDictionary(
        type => type,
        type => new VelSDKLoginBT(type, LoginWithType)
    );
    private readonly Dictionary<LoginType, VelSDKLinkBT> linkedDic = LinkableTypes.ToDictionary(
        type => type,
        type => new VelSDKLinkBT(() => LoginWithType(type))
    );
    private readonly Label accountText;
    private readonly Box linkBTParent;
    private readonly VelButton linkBT,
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
}
