namespace Tarnby.Sdk;

/// <summary>Tells a minor the rule and the time left. Without any, it offers only to quit.</summary>
sealed class VelSDKAntiIndulgence : VelSDKBase
{
    const string Rule =
        "您目前为未成年人账号，已被纳入防沉迷系统。根据国家新闻出版署《关于进一步严格管理 切实防止未成年人沉迷网络游戏的通知》，"
        + "每周五、周六、周日和法定节假日每日20时至21时向未成年人提供1小时网络游戏服务，其他时间段本游戏将无法为未成年人用户提供游戏服务。";

    readonly VelLinkText infoText;
    readonly VelButton quitBT,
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
        quitBT.Clicked += () => Stage.Platform.Quit();
        okBT.Clicked += VelSDK.Hide;
    }

    public void BuildAntiIndulgenceUI()
    {
        Show();
        var left = AntiIndulgence.Api.ChildPlayRemainTime();
        infoText.Markup =
            Rule
            + (left > 0 ? $"\n\n剩余游戏时长：{VelMath.TimestampToStringS(left)}。" : "\n\n当前时间无法进行游戏。");
        (quitBT.Active, okBT.Active) = (left <= 0, left > 0);
    }
}

/// <summary>The main screen's countdown of a minor's play time. It shows itself only to minors.</summary>
public sealed class VelAntiIndulgence : StatusBadge
{
    public VelAntiIndulgence()
        : base("Sdk/clock", "antiIndulgenceBT", VelSDK.ShowAntiIndulgence) { }

    protected override string? Status =>
        VelSDK.IsChild ? VelMath.TimestampToStringNumberS(AntiIndulgence.Api.ChildPlayRemainTime()) : null;
}
