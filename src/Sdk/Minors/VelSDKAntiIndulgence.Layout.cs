namespace Tarnby.Sdk;

internal sealed partial class VelSDKAntiIndulgence
{
    private readonly VelLinkText infoText;
    private readonly VelButton quitBT,
        okBT;

    public VelSDKAntiIndulgence()
    {
        Holds(
            Icon(112, "Sdk/clock"),
            new VelLinkText(26).As(out infoText).Aligned(Anchor.TopLeft),
            Kit.Button(out quitBT, Tone.Danger),
            Kit.Button(out okBT)
        );
        (titleText.Text, quitBT.Label.Text, okBT.Label.Text) = ("防沉迷提示", "退出游戏", "确定");
        quitBT.Clicked += Stage.Quit;
        okBT.Clicked += VelSDK.Hide;
    }
}
