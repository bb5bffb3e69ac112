using static Tarnby.Sdk.VelSDK;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

/// <summary>The start panel: go on with the stored account, play as a guest, or choose a login type.</summary>
sealed class VelSDKInit : VelSDKBase
{
    readonly Dictionary<LoginType, VelSDKLoginBT> loginDic;
    readonly VelButton guestBT,
        startBT,
        switchBT,
        logoutBT,
        agreeBT;
    readonly VelLinkText agreeText;
    readonly Image agreeImage;
    readonly Label guestIDText;
    readonly Box loginBTParent;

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

    bool isAgree
    {
        get => agreeImage.Active;
        set => agreeImage.Active = value;
    }

    public void BuildInitUI() => Show();

    public override void Show()
    {
        base.Show();
        foreach (var (type, button) in loginDic)
            (button.Active, button.titleText.Text) = (IsLoginTypeEnable(type), Caption(type, linking: IsGuest));
        isAgree = true;
        agreeText.Markup = Translate(
            "sdkAgreement",
            Document(VelSDKHttp.VelAccountURL, "sdkAgreementAccount"),
            Document(VelSDKHttp.VelPrivacyURL, "sdkAgreementPrivacy")
        );

        (guestIDText.Active, guestIDText.Text) = (IsAccount, AccountLine);
        loginBTParent.Active = !IsRegistered;
        guestBT.Active = IsGuestNow || (!IsAccount && !VelConfig.isReviewCN);
        startBT.Active = IsRegistered;
        switchBT.Active = IsRegistered && !IsWebPlayer;
        logoutBT.Active = IsGuest && !IsWebPlayer;
        if (IsGuestNow)
            VelTip.ShowTip(Translate("sdkGuestTip"), Translate("sdkOK"));
    }

    static string Document(string url, string titleKey) =>
        VelLinkText.Link(url, VelString.BracketsCN(Translate(titleKey)));

    bool CheckAgreed() => Check(isAgree, "sdkAgreementTip");

    void LoginWithType(LoginType type)
    {
        if (CheckAgreed())
            VelSDK.LoginWithType(type);
    }

    void LoginAsGuest()
    {
        if (IsAccount)
            LoginWithType(LoginType.None);
        else if (CheckAgreed())
        {
            VelSDKHttp.GetGuestAccount(Awaiting("SDK获取游客账号", data => LogIn(data, isGuest: true), LoginType.None));
            Log.Info("获取游客账号");
        }
    }
}
