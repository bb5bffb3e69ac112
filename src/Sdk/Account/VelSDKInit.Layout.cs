using static Tarnby.Sdk.VelSDK;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

internal sealed partial class VelSDKInit
{
    private readonly Dictionary<LoginType, VelSDKLoginBT> loginDic;
    private readonly VelButton guestBT,
        startBT,
        switchBT,
        logoutBT,
        agreeBT;
    private readonly VelLinkText agreeText;
    private readonly Image agreeImage;
    private readonly Label guestIDText;
    private readonly Box loginBTParent;

    public VelSDKInit()
    {
        loginDic = LinkableTypes.ToDictionary(type => type, type => new VelSDKLoginBT(type, LoginWithType));
        titleText.Says("sdkLogo");
        Holds(
            Kit.Heading(30).As(out guestIDText),
            Kit.Button(out guestBT, icon: "Sdk/guest").High(104).Says("sdkLoginGuest"),
            Kit.Button(out startBT).High(104).Says("sdkLogin"),
            Kit.Button(out switchBT, Tone.Quiet).Says("sdkAccountSwitch"),
            Column(gap: 12, [Kit.Divider(), new Node(), .. loginDic.Values]).As(out loginBTParent),
            Row(
                gap: 8,
                Kit.CheckBox(out agreeBT, out agreeImage),
                new VelLinkText(22).As(out agreeText).Aligned(Anchor.Left).Growing()
            ),
            Kit.Button(out logoutBT, Tone.Quiet).Sized(300, 72).Says("sdkLogOut")
        );
        logoutBT.Label.FontSize = 24;

        agreeBT.Clicked += () => isAgree = !isAgree;
        startBT.Clicked += () => LoginWithType(LoginType.None);
        switchBT.Clicked += LogoutGuest;
        guestBT.Clicked += LoginAsGuest;
        logoutBT.Clicked += () => VelTip.Confirm(Translate("sdkGuestLogOutTip"), LogoutGuest);
    }
}
