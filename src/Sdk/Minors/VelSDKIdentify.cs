using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

/// <summary>Asks a player of the Chinese edition for a legal name and an identity number.</summary>
sealed class VelSDKIdentify : VelSDKBase
{
    const string Reason = "SDK实名认证";
    const string Wrong = "请输入正确的姓名和身份证号码。";

    readonly InputField nameInput,
        idInput;
    Action<bool>? callBack;

    public VelSDKIdentify()
    {
        Holds(
            Icon(112, "Sdk/identity"),
            Kit.Note().As(out var identifyText),
            new InputField { MaxLength = 20 }.As(out nameInput),
            new InputField { MaxLength = 20 }.As(out idInput),
            Kit.Button(out VelButton nextBT)
        );
        (titleText.Text, nextBT.Label.Text) = ("实名认证", "进行实名认证");
        (nameInput.Placeholder.Text, idInput.Placeholder.Text) = ("真实姓名", "身份证号码");
        identifyText.Text = "根据国家有关规定，游戏用户需使用有效身份证件进行实名认证。身份信息仅用于认证。";

        nextBT.Clicked += Verify;
        OnClose(() => callBack?.Invoke(false));
    }

    /// <summary>Calls back with true once verified, with false when closed.</summary>
    public void BuildIdentifyUI(Action<bool> callback)
    {
        Show();
        (callBack, nameInput.Text, idInput.Text) = (callback, "", "");
    }

    void Verify()
    {
        // The check character's test ignores blanks around the number, but the date of birth is read by position.
        var (idNumber, realName) = (idInput.Text.Trim(), nameInput.Text);
        if (!AntiIndulgence.Api.VerifyIdName(idNumber, realName))
        {
            Log.Error("本地校验失败");
            VelTip.ShowTipLite(Wrong);
            return;
        }
        VelSDK.Block(Reason);
        AntiIndulgence.Api.RequestRealNameAuth(VelSDK.PlayerID, idNumber, realName, Verified);
    }

    void Verified(ErrorCode code)
    {
        VelLoading.LoadingHide(Reason);
        if (code == ErrorCode.WCodeSuccess)
            callBack?.Invoke(true);
        else
            VelTip.ShowTipLite(code == ErrorCode.WCodeRealNameVerifyFail ? Wrong : VelTranslate.Translate($"{code}"));
    }
}
