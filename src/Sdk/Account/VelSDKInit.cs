using static Tarnby.Sdk.VelSDK;
using static Tarnby.Sdk.VelTranslate;

namespace Tarnby.Sdk;

/// <summary>The start panel: go on with the stored account, play as a guest, or choose a login type.</summary>
internal sealed partial class VelSDKInit : VelSDKBase
{
    private bool isAgree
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

    private static string Document(string url, string titleKey) =>
        VelLinkText.Link(url, VelString.BracketsCN(Translate(titleKey)));

    private bool CheckAgreed() => Check(isAgree, "sdkAgreementTip");

    private void LoginWithType(LoginType type)
    {
        if (CheckAgreed())
            VelSDK.LoginWithType(type);
    }

    private void LoginAsGuest()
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
