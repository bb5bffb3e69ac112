/*
 * Photographs the panels around the game, from shop and rewards to mail, settings, leaderboard and
 * referrals. Creating the scene logs the player in, and Run then takes the parts in a fixed order
 * on that one login. Panels are opened through static controllers and stay open until a call to
 * Shoot names them for closing, which lets one panel be shown on top of another. Referral runs
 * both before and after Ranking, because Ranking adds the invited players that fill its list.
 */
using Tarnby.Game;
using Tarnby.Harness;
using Tarnby.Sdk;
using static Tarnby.Game.GlobalController;
using Language = Tarnby.Sdk.VelEnum.LanguageType;
using ProductType = Tarnby.Protocol.ProductType;
using Screen = Tarnby.Engine.Screen;

namespace Tarnby.Gallery;

/// <summary>Rewards, mail, the shop, the settings, the leaderboard and referrals, in one language.</summary>
internal sealed class ServiceScenes(Studio studio, Language language)
{
    /// <summary>
    /// The initializer does the login, so the game is in the mine before any method of the scene
    /// runs.
    /// </summary>
    private readonly TestGame game = studio.LogIn(Save.Late, language, player => player.LoginReward.Days = 1);

    public static void Run(Studio studio, Language language) => new ServiceScenes(studio, language).Run();

    private void Run()
    {
        Shop();
        Rewards();
        Post();
        Settings();
        Referral("empty");
        Ranking();
        Referral("full");
    }

    private void Shop()
    {
        shopsUI.Show(bottom: false);
        Shoot("shop-top");
        // Scrolls the shop by hand; First throws if the panel holds no scroll view.
        shopsUI.FindAll<Engine.ScrollView>().First().Offset = 1000;
        Shoot("shop-middle");
        shopsUI.Build(bottom: true);
        Shoot("shop-bottom");
        vipInfoUI.Build();
        Shoot("vip", vipInfoUI, shopsUI);
    }

    private void Rewards()
    {
        dailyInfoUI.Build();
        Shoot("daily");
        studio.Host.Tap("getBT");
        // The first tap starts the daily draw, and the status tells when it has come far enough to
        // show the prize. The second tap below collects it, and the panel is then rebuilt to show
        // the wait for the next one.
        studio.Host.RunUntil(() => dailyInfoUI.status >= DailyInfoUI.DailyStatus.Upgrade);
        Shoot("daily-won");
        studio.Host.Tap("getBT");
        game.Idle();
        dailyInfoUI.Build();
        Shoot("daily-waiting", dailyInfoUI, gotUI);

        // Set before Build, so that the panel opens with this reward index.
        Shorthand.Store.signRewardIndex = 2;
        newPlayerRewardUI.Build();
        Shoot("sign-in", newPlayerRewardUI);
        // Goes through the enum, so a platform added to it gets its own shot without a change
        // here.
        foreach (var platform in Enum.GetValues<WXUI.GiftPlatformType>())
        {
            wxUI.BuildWXUI(platform);
            Shoot($"gift-{platform}", wxUI);
        }
        rateUI.BuildRateUI();
        Shoot("rate", rateUI);
    }

    private void Post()
    {
        game.Mail(ProductType.ProductGmsendDiamond, """{"num":1000}""");
        game.Mail(ProductType.ProductNone);
        game.Mail(ProductType.ProductGmsendVip, """{"num":3}""");
        // Of the four mails only this one is kept, to be opened after the shot of the full
        // mailbox.
        var mail = game.Mail(ProductType.ProductDeathTeam);
        emailsUI.Build();
        Shoot("mailbox");
        emailInfoUI.Build(mail);
        Shoot("mail", emailInfoUI, emailsUI);
        newsUI.Build();
        Shoot("news");
        // The list must have been loaded and hold at least one article by now.
        newsInfoUI.Build(NewsManager.news![0]);
        Shoot("news-article", newsInfoUI, newsUI);
    }

    private void Settings()
    {
        settingUI.ShowSetting();
        Shoot("settings");
        settingLanguageUI.Build();
        Shoot("settings-language", settingLanguageUI);
        settingForumUI.BuildSettingForumUI();
        Shoot("settings-community", settingForumUI, settingUI);
        // A language chosen from the menu, which leaves the settings panel closed.
        settingLanguageUI.Build();
        // The menu's controls bear the enum's names, such as "Zh_Hans", whatever language is on
        // screen.
        studio.Host.Tap($"{language}");
        Shoot("settings-language-chosen", settingLanguageUI);
    }

    private void Ranking()
    {
        // Names in several scripts, and one made only of wide letters, try how well the columns
        // hold them.
        string[] rivals =
        [
            "Pickaxe Pete",
            "挖矿大王",
            "WWWWWWWWWWWWWWWWWW",
            "นักขุดทอง",
            "Granny Granite",
            "Mole",
            "Dusty",
        ];
        // Layers fall by 20 from 200 for the first rival to 80 for the seventh. All are marked as
        // invited, which is what the second referral pass shows.
        foreach (var (index, name) in rivals.Index())
            game.AddRival(name, layer: 200 - 20 * index, invited: true);
        rankListFirstUi.Show();
        Shoot("naming", rankListFirstUi);
        rankListUi.Show();
        Shoot("leaderboard");
        studio.Host.Tap("infoBT");
        Shoot("leaderboard-help", rankListUi);
    }

    /// <summary>
    /// The state goes only into the name of the list's shot; the other shots have the same names in
    /// both passes, so the files of the second replace those of the first.
    /// </summary>
    private void Referral(string state)
    {
        shareUI.BuildShareUI();
        Shoot("share");
        studio.Host.Tap("listBT");
        Shoot($"share-list-{state}");
        studio.Host.Tap("enterBT");
        // Code and list are closed together, which uncovers the share panel and its "qrSaveBT".
        Shoot("share-code", shareCodeUI, shareListUI);
        studio.Host.Tap("qrSaveBT");
        studio.Host.Advance(2);
        Shoot("share-card", shareDetailUI, shareUI);
    }

    private void Shoot(string name, params ReadOnlySpan<Screen> thenClose)
    {
        // Lets the game come to rest before the picture. The screens are closed after it, in the
        // order given; with none given, what is open stays open.
        game.Idle();
        studio.Shoot($"services-{language}-{name}");
        foreach (var screen in thenClose)
            screen.Active = false;
    }
}
