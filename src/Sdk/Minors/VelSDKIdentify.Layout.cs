namespace Tarnby.Sdk;

internal sealed partial class VelSDKIdentify
{
    private readonly InputField nameInput,
        idInput;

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
}
