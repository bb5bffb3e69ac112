/*
 * Shows a menu tile with an icon over a title, and runs one action when it is tapped. Build asks
 * Describe for the Entry that fits the tile's type and copies its icon, title, action and
 * visibility onto the tile. The conditions for showing a tile are worked out during Build, so a
 * change of language, channel or review state needs another Build to take effect. The forum tiles
 * share Link, which also reports the visit to the analytics.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

/// <summary>A menu tile. Its type decides what it says, when it shows and what it opens.</summary>
public sealed class SettingUI : VelButton
{
    /// <summary>The menu tiles and the switches of <see cref="SettingSelectUI"/> alike.</summary>
    public enum SettingType
    {
        Music,
        Rate,
        Share,
        Feedback,
        Effect,
        Sound,
        Shake,
        Setting,
        Difficulty,
        Auto,
        AD,
        Forum,
        Account,
        Dps,
        /// <summary>
        /// The tile that opens the language screen; LanguageIndex below is a row for one language.
        /// </summary>
        Language,
        LanguageIndex,
        Light,
        Upgrade,
        Number,
        QQGroup,
        WXGroup,
        News,
        Code,
        ForumDiscord,
        ForumFacebook,
        ForumTwitter,
        ForumReddit,
        ForumTapTap,
        DiamondCave,
        UpgradeMe,
        AutoShoe,
    }

    private static readonly Color pressColor = Color.Hex(0xC8C8C8);

    public readonly SettingType type;
    private readonly Image iconImage;
    private readonly Label titleText;
    /// <summary>
    /// Null until Build has run, and also for an entry without an action; a tap then does nothing.
    /// </summary>
    private Action? callBack;

    public SettingUI(SettingType type)
    {
        (this.type, Name, Vertical, Gap) = (type, $"{type}", true, 0);
        this.On("Kit/row")
            .Sized(200, 168)
            .Padded(new Edges(8, 12, 8, 8))
            .AddAll(Icon(88).Growing().As(out iconImage), Kit.Number(24).Wrapping().High(52).As(out titleText));
        // The field is read at the tap, so Build can change the action without subscribing again.
        Clicked += () => callBack?.Invoke();
        onDown += () => Tint(pressColor);
        onUp += () => Tint(Color.White);
    }

    private static bool IsAbroad => !VelConfig.IsChinese;

    /// <summary>
    /// Needed for the group and gift tiles: neither shows under isReviewCN or on the Android_4399
    /// channel.
    /// </summary>
    private static bool MayLinkOut => !VelConfig.isReviewCN && VelConfig.channel != VelEnum.ChannelType.Android_4399;

    /// <summary>
    /// Read from the settings at each use, so a later Build picks up forums that have changed.
    /// </summary>
    private static Forums Forums => VelConfig.Settings.Forums;

    /// <summary>
    /// A type without an entry, such as Music, leaves the tile untouched.
    /// </summary>
    public void Build()
    {
        if (Describe() is { } entry)
            (iconImage.Sprite, titleText.Text, callBack, Active) = (
                Assets.Sprite(entry.Icon),
                entry.Title,
                entry.Open,
                entry.IsShown
            );
    }

    /// <summary>
    /// The label is taken when the tile is built, the address only at the tap.
    /// </summary>
    private static Entry Link(string icon, string site, ForumEntry forum, bool isShown, string? usualLink = null) =>
        new(
            icon,
            forum.Label,
            () =>
            {
                // The forum's own link comes first, then the usual one, which only Reddit passes,
                // then the community page. Only null moves on to the next.
                Stage.OpenUrl(forum.Link ?? usualLink ?? VelConfig.CommunityURL);
                Analytics.Event("mForum", site);
            },
            isShown
        );

    private static void OpenGifts() =>
        wxUI.BuildWXUI(IsAbroad ? WXUI.GiftPlatformType.Discord : WXUI.GiftPlatformType.Wechat);

    private static void OpenAccount() => VelSDK.ShowAccount(ReportingFailure("请求账号中心", "NetworkError"));

    private static void JoinGroup() => VelGlobal.JoinQQGroup(ReportingFailure("一键加群", "sdkNetworkError"));

    /// <summary>
    /// Makes the callback that the SDK calls take. Its bool is the outcome, and failureKey names
    /// the text for a toast when that is false.
    /// </summary>
    private static Action<bool> ReportingFailure(string reason, string failureKey) =>
        WaitingFor<bool>(reason, succeeded => Wording.ToastUnless(succeeded, failureKey));

    // csharpier-ignore
    private Entry? Describe() => type switch
    {
        SettingType.Setting => new("Icons/settings", Tr("SettingSetting"), settingUI.ShowSetting),
        SettingType.Auto => new("Icons/auto_sell", Tr("SettingAuto"), autosUI.ShowAuto),
        SettingType.Language => new("Icons/language", Tr("SettingLanguage"), settingLanguageUI.Build),
        SettingType.News => new("Icons/news", Tr("kNews"), newsUI.Build),
        SettingType.Account => new("Icons/account", Tr("sdkAccountCenter"), OpenAccount),
        SettingType.Share => new("Icons/share", Tr("SettingShareNormal"), shareUI.BuildShareUI, IsShown: false),
        SettingType.Forum => new("Icons/forum", Tr("SettingForum"), settingForumUI.BuildSettingForumUI, IsAbroad),
        SettingType.QQGroup => new("Icons/group_chat", "一键加群", JoinGroup, !IsAbroad && MayLinkOut),
        SettingType.WXGroup => new("Icons/gift_code", Tr("kWeeklyGift"), OpenGifts, !VelConfig.isReview && MayLinkOut),
        SettingType.Code => new("Icons/gift_code", Tr("kExchangeCDKey"), null, !VelConfig.isReview),
        SettingType.ForumDiscord => Link("Icons/group_chat", "Discord", Forums.Discord, IsAbroad),
        SettingType.ForumFacebook => Link("Icons/team", "Facebook", Forums.Facebook, IsAbroad),
        SettingType.ForumTwitter => Link("Icons/event_news", "Twitter", Forums.Twitter, IsAbroad),
        SettingType.ForumReddit => Link("Icons/forum", "Reddit", Forums.Reddit, IsAbroad, GameConfig.ForumReddit),
        SettingType.ForumTapTap =>
            Link("Icons/rate", "TapTap", Forums.TapTap, VelEnum.IsTapTap(VelConfig.channel) && !VelConfig.isReviewCN),
        _ => null,
    };

    /// <summary>
    /// The title multiplies the tint into its own colour, so it keeps its hue: pressed, each
    /// channel falls to 200/255, about 78%, and white brings back Palette.Text unchanged.
    /// </summary>
    private void Tint(Color color) => (Color, iconImage.Color, titleText.Color) = (color, color, Palette.Text * color);

    /// <summary>
    /// Open may be null for a tile that shows but does nothing. A tile is shown unless its entry
    /// says otherwise.
    /// </summary>
    private sealed record Entry(string Icon, string Title, Action? Open, bool IsShown = true);
}
