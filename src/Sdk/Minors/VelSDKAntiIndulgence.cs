namespace Tarnby.Sdk;

/// <summary>Tells a minor the rule and the time left. Without any, it offers only to quit.</summary>
internal sealed partial class VelSDKAntiIndulgence : VelSDKBase
{
    private const string Rule =
        "您目前为未成年人账号，已被纳入防沉迷系统。根据国家新闻出版署《关于进一步严格管理 切实防止未成年人沉迷网络游戏的通知》，"
        + "每周五、周六、周日和法定节假日每日20时至21时向未成年人提供1小时网络游戏服务，其他时间段本游戏将无法为未成年人用户提供游戏服务。";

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
