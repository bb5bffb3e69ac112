/*
 * Presents the weekly gift for one platform and redeems its code. BuildWXUI chooses the panel, the
 * help text and the gift icons. The input screen hands the typed code to Redeem, which posts it
 * and either reports the failure or goes on to FetchGift, where a sync is queued and both screens
 * close.
 */
using static Tarnby.Game.Wording;

namespace Tarnby.Game;

/// <summary>The weekly gift: where its code is published, and where it is typed in. The gift comes by mail.</summary>
public sealed partial class WXUI
{
    public enum GiftPlatformType
    {
        Wechat,
        Discord,
    }

    /// <summary>
    /// Used only for the icons. Redeeming a code does not read it.
    /// </summary>
    private static readonly EmailInfo[] giftList =
    [
        new() { productType = (int)ProductType.ProductGmsendDiamond, count = 1000 },
        new() { productType = (int)ProductType.ProductGmsendDiamondMultiple, count = 5 },
    ];

    private readonly List<IconUI> iconList = [];

    private static ForumEntry Discord => VelConfig.Settings.Forums.Discord;

    public void BuildWXUI(GiftPlatformType platformType)
    {
        var isWechat = platformType == GiftPlatformType.Wechat;
        (Active, wxParent.Active) = (true, isWechat);
        discordParent.Active = discordBT.Active = !isWechat;
        if (isWechat)
            qrImage.Encode(VelConfig.CommunityURL);
        helpInfoUI.Build(Tr("kGiftTitle"), isWechat ? WechatHelp() : DiscordHelp());

        // Icons are made on the first opening and reused later, so reopening adds no duplicates to
        // the row.
        while (iconList.Count < giftList.Length)
            iconList.Add(giftParent.Add(infoUI.ExplainingOnTap(new IconUI(120))));
        foreach (var (icon, gift) in iconList.Zip(giftList))
            icon.BuildEmail(gift);
    }

    private static string WechatHelp() =>
        "1.截图保存二维码。\n\n2.打开微信扫一扫，在相册中选择二维码。\n\n"
        + $"3.点击{Highlighted("关注公众号")}，点击{Highlighted(Tr("kWeeklyGift"))}。\n\n"
        + $"4.长按复制礼包码，然后返回游戏点击{Highlighted(Tr("kExchangeCDKey"))}。\n\n5.礼包通过邮件发放。";

    private static string DiscordHelp() =>
        Tr(
            "kGiftDiscordHelp",
            Highlighted(Discord.Label),
            Highlighted("weekly-gift-code"),
            Highlighted(Tr("kExchangeCDKey"))
        );

    private void Redeem(string code)
    {
        // The same text starts and ends the loading display, so the two calls must keep sharing
        // it.
        const string reason = "请求兑换码";
        GlobalLoading.Loading(GlobalLoading.LoadingType.WaitThenAnimate, reason);
        VelSDKHttp.PostExchangeCDKey(
            code,
            (http, json) =>
            {
                // Comes before the outcome is examined, so the display ends on failure too.
                GlobalLoading.LoadingHide(reason);
                // A reply without a code counts as a network error. Code 0 means success, and any
                // other is reported by its ErrorCode name, with both screens left open for another
                // try.
                if (http != VelSDKHttp.HttpCode.OK || json.Code is not { } result)
                    Wording.Toast("sdkNetworkError");
                else if (result != 0)
                    Wording.Toast($"{(VelSDKHttp.ErrorCode)result}");
                else
                    FetchGift();
            }
        );
    }

    private void FetchGift()
    {
        Api.QueueSyncOperation();
        Wording.Toast("kGiftGot");
        GlobalController.inputUI.Active = Active = false;
    }
}
