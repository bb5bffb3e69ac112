/*
 * Checks the SDK's network services against a live test server, largely by the answer codes that
 * callers get. A test switches the device on or enters the game as a guest, starts the backend
 * where it needs game calls, then taps through the interface or calls the SDK, whose callbacks
 * Await and Call turn into plain results. Effects are read back from the SDK's static state, from
 * the notifies or from the server's own database. The static state names the current player, so
 * calls that follow a PlayAsGuest speak for that guest.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tarnby.Backend;
using Tarnby.Protocol;
using static Tarnby.Sdk.VelEnum;
using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk.Tests;

public partial class ServiceTests : OnlineTest
{
    /// <summary>
    /// Parses each notify as an Email and yields its attachment's product and raw JSON, so it suits
    /// only tests whose notifies are all mail.
    /// </summary>
    private IEnumerable<(ProductType, string)> Mail =>
        Notifies
            .Select(notify => Email.Parser.ParseFrom(notify.Data).Attach)
            .Select(attachment => ((ProductType)attachment.Id, attachment.Attach));

    [Fact]
    public void Each_failed_request_flips_between_the_base_and_its_mirror()
    {
        // Only the mirror leads to the server. The first tap therefore fails on the dead base and
        // flips to the mirror, which lets the second tap through.
        var mirror = Server.BaseUrl("FormalGlobal");
        Settings = Settings with
        {
            Servers = new Dictionary<ServerType, ZoneBases> { [ServerType.FormalGlobal] = new(Nowhere, mirror) },
        };
        SwitchOn();
        TapStart();
        Host.Tap("guestBT");
        See("sdkNetworkError");
        TapIntoGame("guestBT");

        // The missing path fails on the mirror. The callback still sees the mirror as the base,
        // and Nowhere is back once it has returned, so the flip comes after the callback.
        var (code, baseInCallback) = Await<(HttpCode, string)>(done =>
            Get(ApiURL("/missing"), (code, _) => done((code, HttpTrueURL)))
        );
        Assert.Equal((HttpCode.Error, mirror, Nowhere), (code, baseInCallback, HttpTrueURL));
    }

    [Fact]
    public void The_start_waits_for_the_review_file_unless_this_version_has_fetched_it_before()
    {
        SwitchOn();
        Assert.False(Await<bool>(done => InitReview(true, () => done(VelConfig.isReview))));

        // The same version starts again with its config host out of reach. The callback still
        // runs, but with isNetworkOk false.
        Settings = Settings with { ConfigHost = Nowhere };
        SwitchOn();
        Assert.False(Await<bool>(done => InitReview(true, () => done(isNetworkOk))));

        // A version that has never fetched the file must not go on: the error shows, and three
        // more seconds pass to catch a callback that comes late.
        Settings = Settings with { AppVersion = "2.0" };
        SwitchOn();
        InitReview(true, () => Assert.Fail("There is no review file."));
        See("ConnectError");
        Host.Advance(3);
    }

    [Fact]
    public void Names_are_unique_and_players_are_ranked_with_their_neighbours()
    {
        List<uint> players = [];
        foreach (var name in (string[])["Ann & Co", "Bob", "Cy"])
        {
            // Each round signs in a new guest, so the last one, Cy, is the current player for the
            // boards below.
            PlayAsGuest(name);
            StartBackend();
            // The list is empty only in the first round, where the name is free. Later rounds get
            // 138 although the case differs, while the first player may change the case of her own
            // name.
            Assert.Equal(players is [] ? 0 : 138, Await<int>(done => Rename("ann & co", done)));
            Assert.Equal(0, Await<int>(done => Rename(name, done)));
            var renamed = Await<CommonResp<RenameMinerResp>>(done => Gs.RenameMiner(new() { NewName = name }, done));
            Assert.Equal(0, renamed.Error.Code);
            Sync();
            players.Add(VelSDK.PlayerID);
        }
        // The depths go straight into the database: Ann & Co has 7, Bob 30 and Cy 12.
        foreach (var (player, depth) in players.Zip([7, 30, 12]))
            Server.Database.Execute("update games set depth = ? where player_id = ?", depth, player);

        var board = Await<RankData?>(done => GetRankData("layer.formal", 2, done))!;
        Assert.Equal([("Bob", 30L), ("Cy", 12L)], board.items.Select(row => (row.name, row.score)));
        // Ranks count from zero, so Cy in second place has 1. The neighbour after him is found
        // although she lies beyond the two rows asked for.
        Assert.Equal((1, "Bob", "Ann & Co"), (board.myRank, board.before?.name, board.after?.name));

        var firstDay = DateTimeOffset.FromUnixTimeSeconds(Server.Players.Find(players[2])!.CreatedAt);
        Assert.Contains(DayBoard(firstDay).items, row => row.name == "Cy");
        // A player who is not on a board has rank -1, and an unknown board gives null instead of
        // an empty one.
        Assert.Equal(-1, DayBoard(firstDay.AddDays(-2)).myRank);
        Assert.Null(Await<RankData?>(done => GetRankData("gold", 2, done)));
        Assert.Equal("12", Call(GetAchievementData).Data.Object("achievements").Text("max_layer"));

        RankData DayBoard(DateTimeOffset day) =>
            Await<RankData?>(done =>
                GetRankData("layer.date." + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture), 100, done)
            )!;
    }

    [Fact]
    public void Achievements_count_things_and_not_operations()
    {
        PlayAsGuest();
        StartBackend();
        Grant(1, ProductType.ProductGmsendDiamond, 1_000_000);
        Grant(2, ProductType.ProductGmsendChest, 3);
        Sync();
        var chests = Server.Players.Find(VelSDK.PlayerID)!.Chests.Select(chest => chest.Id);
        // All three chests are opened by one request, so a count of 3 below shows that chests are
        // counted, not requests.
        Await<CommonResp<OpenChestResp>>(done => Gs.OpenChest(new() { ChestIds = { chests } }, done));
        Sync();
        var counts = Call(GetAchievementData).Data.Object("achievements");
        Assert.Equal((7, "3", "0"), (counts?.Count, counts.Text("open_chest_t"), counts.Text("cut_stone_t")));

        void Grant(long mailId, ProductType product, int count)
        {
            // With two dollar signs only the double braces are filled in, and the single ones stay
            // as JSON: a count of 3 gives {"num":3}.
            var goods = new Protocol.Object { Id = (uint)product, Attach = $$"""{"num":{{count}}}""" };
            Await<CommonResp<GetObjectResp>>(done =>
                Gs.GetObject(new() { Id = Number.NewInt64(mailId), Obj = goods }, done)
            );
        }
    }

    [Fact]
    public void The_weekly_gift_arrives_as_mail_once_a_week()
    {
        SetLocalTime("2027-03-03 12:00");
        PlayAsGuest();
        StartBackend();
        // The codes are redeemed in this order. The second shows that blanks and case do not
        // matter, and the third is refused because it is the same gift in the same week.
        Assert.Equal([136, 0, 137], new[] { "nope", " digdeep ", "DIGDEEP" }.Select(Redeem));
        Sync();
        Assert.Equal(
            [
                (ProductType.ProductGmsendDiamond, """{"num":1000}"""),
                (ProductType.ProductGmsendDiamondMultiple, """{"num":5}"""),
            ],
            Mail
        );
        // Seven days lead into another week whichever day a week starts on.
        Clock.Advance(TimeSpan.FromDays(7));
        Assert.Equal(0, Redeem("DIGDEEP"));

        int? Redeem(string code) => Call(done => PostExchangeCDKey(code, done)).Code;
    }

    [Fact]
    public void A_short_link_leads_to_a_share_code_that_binds_the_invitee_and_rewards_the_promoter()
    {
        PlayAsGuest("promoter");
        var promoter = VelSDK.Account;
        var link = Await<string>(done => ShortUrl.ShortenUrl(Uri.EscapeDataString(Promotion.GetMyShareUrl()), done));
        Assert.StartsWith(HTTPShortenBaseURL, link);
        // An address outside the game comes back as it was, not shortened.
        Assert.Equal(
            "https%3A%2F%2Fexample.org",
            Await<string>(done => ShortUrl.ShortenUrl("https%3A%2F%2Fexample.org", done))
        );
        Assert.Equal(147, Bind(promoter));
        // The promoter gets a player in a second zone, to show that binding to oneself is refused
        // there too. The zone must be set back before the invitee plays.
        Server.Accounts.PlayerOf(promoter, "FormalCn");
        VelServer.ChangeServerType(VelEnum.ServerType.FormalCn);
        Assert.Equal(147, Bind(promoter));
        VelServer.ChangeServerType(VelEnum.ServerType.FormalGlobal);

        PlayAsGuest("invitee");
        var invitee = VelSDK.Account;
        StartBackend();
        Assert.Equal(134, Bind(1));
        // Takes the road of a real invitee: open the link, copy the code from the page, and let
        // the game find it on the clipboard.
        var page = Engine.Http.SendBlocking(HttpRequest.Get(link)).Text;
        Host.Clipboard = Regex.Match(page, "<code>(.*?)</code>").Groups[1].Value;
        Promotion.AutoBindShareCode();
        // The automatic binding has no callback to await, so time has to pass before its result is
        // asked for.
        Host.Advance(0.1f);
        Assert.Equal(promoter, Await<Promotion.GetShareBindResp?>(Promotion.GetMyShareBind)?.promoter);
        Assert.Equal(146, Bind(promoter));

        // The same name brings back the promoter's account, which now finds the reward for its one
        // invitee in the mail.
        PlayAsGuest("promoter");
        StartBackend();
        Sync();
        Assert.Equal(1, Await<int>(Promotion.GetPromotionRewardedCount));
        Assert.Equal(invitee, Await<Promotion.Passives?>(Promotion.GetPassives)!.passives.Single().userId);
        Assert.Equal([(ProductType.ProductGmsendDiamondMultiple, """{"num":30}""")], Mail);

        int Bind(uint id) => Await<int>(done => Promotion.PostPromotionBind(id, (_, _, answer) => done(answer.code)));
    }

    [Theory]
    [InlineData("zh-TW", "每周都有礼包")]
    [InlineData("de-DE", "A Gift Every Week")]
    public void News_comes_newest_first_in_the_nearest_language_and_keeps_its_read_marks(string language, string title)
    {
        SwitchOn(systemLanguage: language);
        Assert.True(Await<bool>(NewsManager.GetAllNews));
        // Traditional Chinese has to settle for the simplified title, and German for the English
        // one.
        Assert.Equal(title, NewsManager.news![0].titleByLang);
        NewsManager.ReadNew(NewsManager.news[0]);

        // A failed fetch must leave the list and its marks alone: one item is read and the others
        // still count as unread.
        HttpURL = Nowhere;
        Assert.False(Await<bool>(NewsManager.GetAllNews));
        Assert.Equal((true, NewsManager.NewsCount - 1), (NewsManager.isUnreadNews, NewsManager.UnreadNewsCount));
    }

    [Fact]
    public void Every_page_that_the_game_opens_exists()
    {
        SwitchOn();
        Assert.True(Await<bool>(VelGlobal.JoinQQGroup));
        VelRate.AskForRate();
        string[] pages =
        [
            .. Host.OpenedUrls.Select(url => url.AbsoluteUri),
            VelConfig.UpdateURL,
            VelConfig.CommunityURL,
        ];
        // Two addresses come from the calls above, which open one page each, and two from the
        // configuration.
        Assert.Equal(4, pages.Length);
        Assert.All(pages, url => Assert.Contains("<h1>", Engine.Http.SendBlocking(HttpRequest.Get(url)).Text));
    }

    [Fact]
    public void The_agreement_and_the_privacy_policy_are_each_in_the_players_language()
    {
        SwitchOn();
        List<string> pages = [];
        foreach (
            var language in (VelEnum.LanguageType[])
                [
                    VelEnum.LanguageType.En,
                    VelEnum.LanguageType.Zh_Hans,
                    VelEnum.LanguageType.Zh_Hant,
                    VelEnum.LanguageType.Id,
                    VelEnum.LanguageType.Th,
                ]
        )
        {
            VelConfig.SetLanguage(language, save: false);
            foreach (
                var (url, name) in ((string, string)[])
                    [(VelAccountURL, "sdkAgreementAccount"), (VelPrivacyURL, "sdkAgreementPrivacy")]
            )
            {
                var page = Engine.Http.SendBlocking(HttpRequest.Get(url)).Text;
                // The start screen's link and the page that it opens name the document alike; the link keeps its
                // words together with no-break spaces.
                var link = VelTranslate.Translate(name).Replace('\u00A0', ' ');
                // The language stands on both sides only so that a failure names it.
                Assert.Equal((language, link), (language, Title().Match(page).Groups[1].Value));
                pages.Add(page);
            }
        }
        // Five languages with two documents make ten pages. A language that fell back to another's
        // text would show up as a duplicate.
        Assert.Equal(pages.Count, pages.Distinct().Count());
    }

    [Fact]
    public void A_code_allows_few_guesses_however_often_it_is_sent_and_expires()
    {
        SwitchOn();
        // Tuples are evaluated from left to right, so each wrong guess follows a freshly sent
        // code. Sending again does not reset the count of guesses.
        for (var guess = 0; guess < 5; guess++)
            Assert.Equal((0, 102), (SendCode(), Register("1")));
        // After five wrong guesses even the right code is refused, and no new one is sent.
        Assert.Equal((102, 107), (Register(SentCode), SendCode()));

        Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(0, SendCode());
        // Sending works again after ten minutes, but ten more make that code too old, so no user
        // exists until the last line registers with a fresh one.
        Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(102, Register(SentCode));
        Assert.Equal(0, Server.Database.Scalar("select count(*) from users"));
        Assert.Equal((0, 0), (SendCode(), Register(SentCode)));

        int? SendCode() => Call(done => PostVerifyCode(false, Address, "register", done)).Code;
        int? Register(string code) =>
            Call(done =>
                PostSignup(false, false, Address, int.Parse(code, CultureInfo.InvariantCulture), Password, done)
            ).Code;
    }

    [Fact]
    public void Every_zone_that_the_settings_offer_is_served_and_a_made_up_one_is_not()
    {
        // Expects a zone base that ends in a slash, since the path is appended as it is.
        static int Status(string zoneBase) =>
            Engine.Http.SendBlocking(new(HttpMethod.Get, zoneBase + "api/qx/serverinfo?module=tarnby")).Status;

        Assert.NotEmpty(Settings.Servers);
        Assert.All(Settings.Servers, zone => Assert.Equal((zone.Key, 200), (zone.Key, Status(zone.Value.Main))));
        Assert.Equal(404, Status(Server.BaseUrl("Nowhere")));
    }

    [Fact]
    public void The_server_refuses_garbled_and_unproven_calls()
    {
        PlayAsGuest();
        (string Path, string Body, int Code)[] calls =
        [
            // A body that is no JSON object is a malformed request, answered 400.
            ("/login/email", "{\"email\":", 1),
            ("/login/email", "[]", 1),
            ("/getVerificationCode/email", """{"email":"a@b.c\nforged line","usage":"register"}""", 2),
            ("/login/wechat", """{"code":"forged"}""", 111),
            ("/bind/wechat", $$"""{"code":"simulated:1","guestID":{{VelSDK.Account}},"token":"guess"}""", 104),
            (
                "/rebind/wechat",
                $$"""{"account":"simulated:1","user_id":{{VelSDK.Account}},"token":"{{VelSDK.Token}}"}""",
                139
            ),
            ("/rna", """{"ID":"110101198001020011","realName":"张三"}""", 135),
            ("/pay/paid", """{"prepayid":"unknown"}""", 2),
        ];
        Assert.All(calls, call => Assert.Equal(call.Code, Post(call.Path, call.Body)));

        // The token now belongs to another account than the one named, so a gift code that is
        // otherwise good is refused with 3.
        VelSDK.Account++;
        Assert.Equal(3, Post("/cdkey/exchange", """{"cdkey":"DIGDEEP"}"""));

        static int? Post(string path, string body)
        {
            // Sends the body as raw text past the SDK's typed calls, which is how malformed JSON
            // can reach the server.
            var request = new HttpRequest(HttpMethod.Post, ApiURL(path)) { Body = Encoding.UTF8.GetBytes(body) };
            return Json.Parse(Engine.Http.SendBlocking(InitHeader(request)).Text).Code;
        }
    }

    [GeneratedRegex("<title>([^<]*)</title>")]
    private static partial Regex Title();
}
