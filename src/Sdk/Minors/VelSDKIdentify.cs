using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

/// <summary>Asks a player of the Chinese edition for a legal name and an identity number.</summary>
internal sealed partial class VelSDKIdentify : VelSDKBase
{
    private const string Reason = "SDK实名认证";
    private const string Wrong = "sdkIdentifyWrong";
    private Action<bool>? callBack;

    /// <summary>Calls back with true once verified, with false when closed.</summary>
    public void BuildIdentifyUI(Action<bool> callback)
    {
        Show();
        (callBack, nameInput.Text, idInput.Text) = (callback, "", "");
    }

    private void Verify()
    {
        // The check character's test ignores blanks around the number, but the date of birth is read by position.
        var (idNumber, realName) = (idInput.Text.Trim(), nameInput.Text);
        if (!AntiIndulgence.Api.VerifyIdName(idNumber, realName))
        {
            Log.Error("本地校验失败");
            VelTip.ShowTipLite(VelTranslate.Translate(Wrong));
            return;
        }
        VelSDK.Block(Reason);
        AntiIndulgence.Api.RequestRealNameAuth(VelSDK.PlayerID, idNumber, realName, Verified);
    }

    private void Verified(ErrorCode code)
    {
        VelLoading.LoadingHide(Reason);
        if (code == ErrorCode.WCodeSuccess)
            callBack?.Invoke(true);
        else
            VelTip.ShowTipLite(VelTranslate.Translate(code == ErrorCode.WCodeRealNameVerifyFail ? Wrong : $"{code}"));
    }
}
