/*
 * Tests how rewards are held, paid and refused: offline reports, daily draws, sign-in days, and
 * goods that come by mail or for watching a video. Each test sends requests through a veteran
 * Session and moves its clock by hand with Wait. xUnit builds a new instance of the class for each
 * case, so no test sees another's player. AssertRefused also checks that the player is unchanged,
 * so refused requests can stand in the middle of a sequence.
 */
using Tarnby.Protocol;
using static Tarnby.Protocol.GetObjectResp;
using static Tarnby.Protocol.ProductType;

namespace Tarnby.Rules.Tests;

public sealed class RewardTests : IDisposable
{
    /// <summary>
    /// In minutes, the unit that Session.Wait takes.
    /// </summary>
    private const int Day = 24 * 60;

    private readonly Session session = Session.Veteran();

    public void Dispose() => session.Dispose();

    private CheckOfflineRewardResp CheckOffline() => session.Do<CheckOfflineRewardResp>(new CheckOfflineRewardReq());

    [Fact]
    public void The_offline_report_waits_until_it_is_seen_and_pays_once()
    {
        Assert.Null(CheckOffline().Res);
        session.Wait(3 * Day);
        session.Do(new FixDataReq());
        // The player is read before the report is made, so the check on diamonds below shows that
        // making it pays nothing.
        var (before, report) = (session.Player, CheckOffline().Res);
        Assert.Equal(session.Tuning("offlineRewardMaxMinute"), report.Minute);
        Assert.Equal(new() { Res = report, Layer = 95 }, CheckOffline());
        Assert.Equal(before.Diamond, session.Player.Diamond);

        var doubled = session.Do<GetObjectResp>(Session.Video(ProductOffline)).OfflineRewardResult;
        Assert.Equal((2 * report.Diamond, 2 * report.Miners.Count), (doubled.Diamond, doubled.Miners.Count));
        session.AssertRefused(Refusal.AlreadyGiven, Session.Video(ProductOffline));

        // Viewing pays the doubled report. The chests match exactly because the veteran had none
        // before.
        Assert.Equal(doubled, session.Do<ViewOfflineRewardResp>(new ViewOfflineRewardReq()).Res);
        Assert.Equal(doubled.Chests, session.Player.Chests);
        session.AssertRefused(Refusal.NothingToClaim, new ViewOfflineRewardReq());
    }

    [Fact]
    public void An_unseen_report_is_credited_when_the_next_one_comes()
    {
        session.Wait(60);
        var unseen = CheckOffline().Res;
        session.Wait(30);

        var next = CheckOffline();
        // The 60 minute report was never viewed, so asking again pays it as Added, and the new
        // report covers just the 30 minutes since.
        Assert.Equal((unseen, 30), (next.Added, next.Res.Minute));
        Assert.Null(CheckOffline().Added);
    }

    [Fact]
    public void A_daily_draw_is_credited_at_once_only_when_no_video_can_improve_it()
    {
        LoginRewardInfo Draw() => session.Do<LoginRewardResp>(new LoginRewardReq()).Reward;
        LoginRewardInfo? Held() => session.Do<LoginRewardListResp>(new LoginRewardListReq()).Reward;

        Assert.True(Draw().IsFirstTime);
        for (var day = 0; day < 30; day++)
        {
            session.AssertRefused(Refusal.TooSoon, new LoginRewardReq());
            // Holds on the first pass because the first draw was paid at once, and on later ones
            // because each pass ends with nothing held.
            session.AssertRefused(Refusal.NothingToClaim, new LoginRewardGetReq());
            session.Wait(Day);
            var draw = Draw();
            // Idx counts from 0 and quality from 1, so Idx 2 means quality 3. The list holds
            // reward kinds numbered three below their oneof case.
            Assert.Equal((draw.Idx + 1, (int)draw.RewardCase - 3), (draw.Quality, draw.List[draw.Idx]));
            // On even days each video replaces the held draw until its quality is 4, which pays it
            // and ends the loop. On odd days the loop does not run, and a lower draw has to be
            // claimed below.
            for (
                ;
                draw.Quality < 4 && day % 2 == 0;
                draw = session.Do<GetObjectResp>(Session.Video(ProductLoginReward)).LoginReward
            )
                Assert.Equal(draw, Held());
            if (draw.Quality < 4)
                Assert.Equal(draw.Quality, session.Do<LoginRewardGetResp>(new LoginRewardGetReq()).Reward.Quality);
            Assert.Null(Held());
        }
    }

    [Fact]
    public void The_sign_in_days_pay_in_order_one_a_day()
    {
        // The expected order comes from the scripts' own reward list, not from a copy kept here.
        var days = session.Scripts.Lua.DoString<List<string>>(
            "return require('lists').map(require('shared').signRewards, function(day) return day.type end)"
        )!;
        foreach (var (index, kind) in days.Index())
        {
            var reward = session.Do<SignRewardResp>(new SignRewardReq());
            var paid = reward.Item is { } item
                ? ((ItemType)item.ItemType).ProtoName()["Item".Length..]
                : $"{reward.RewardCase}";
            Assert.Equal((index, kind, 0), (reward.RewardIdx, paid, reward.Vip?.VipDay ?? 0));
            // After the last day the refusal is NothingToClaim, so the days do not start over.
            session.AssertRefused(
                index + 1 < days.Count ? Refusal.TooSoon : Refusal.NothingToClaim,
                new SignRewardReq()
            );
            session.Wait(Day);
        }
    }

    [Theory]
    [InlineData(AttachOneofCase.BuyDiamondResult, 1, 2, 15, 10005)]
    [InlineData(AttachOneofCase.BuyCoreResult, 3, 4, 5, 10001)]
    [InlineData(AttachOneofCase.BuyGitBagResult, 8)]
    [InlineData(AttachOneofCase.BuyDeathResult, 9, 14, 22, 10002)]
    [InlineData(AttachOneofCase.BuyVipResult, 17, 18, 19, 10004)]
    [InlineData(AttachOneofCase.GmSendStonesResult, 24, 25, 26, 10003, 10011)]
    [InlineData(AttachOneofCase.BuyBuffItemResult, 10000)]
    [InlineData(AttachOneofCase.DiamondMultiple, 10006)]
    [InlineData(AttachOneofCase.BuyMinerResult, 10007)]
    [InlineData(AttachOneofCase.BuyCaveResult, 10008)]
    [InlineData(AttachOneofCase.BuyChestResult, 10009)]
    [InlineData(AttachOneofCase.BuyGemResult, 10010)]
    public void Goods_come_once_for_a_notification_and_never_for_a_video(
        AttachOneofCase expected,
        params int[] products
    )
    {
        // The note holds an escaped quote, braces within a string and a null, none of which may
        // make the attachment unreadable.
        const string attachment = """{"type": 2, "level": 3, "note": ["a \"}\" b", null]}""";
        foreach (var product in products)
        {
            session.AssertRefused(Refusal.BadRequest, Session.Video((ProductType)product, attachment));
            // The product number serves as the mail id too, which keeps the ids distinct within a
            // case. The mail must still pay after the refused video.
            var mail = Session.Mail(product, (ProductType)product, attachment);
            var grant = session.Do<GetObjectResp>(mail);
            Assert.Equal(((uint)product, expected), (grant.ObjId, grant.AttachCase));
            session.AssertRefused(Refusal.AlreadyGiven, mail);
        }
    }

    [Fact]
    public void The_first_purchase_of_a_pack_is_doubled()
    {
        var amount = session.Tuning("payConfigByProductTypeMap[1].value1");

        Assert.Equal(2 * amount, session.Claim(ProductDiamondBag).BuyDiamondResult.DiamondDelta);
        // Claim uses a new mail id, so this is a second purchase and not a repeat of the first.
        Assert.Equal(amount, session.Claim(ProductDiamondBag).BuyDiamondResult.DiamondDelta);
    }

    [Fact]
    public void Membership_and_videos_waive_the_price_and_a_membership_runs_out()
    {
        var chests = session.Claim(ProductGmsendChest, """{"num": 3}""").BuyChestResult.Chests;
        long Open(int i) => session.Do<OpenChestResp>(new OpenChestReq { ChestIds = { chests[i].Id } }).DiamondCost;

        var free = session
            .Do<GetObjectResp>(Session.Video(ProductChest, $$"""{"chest_id": {{chests[0].Id}}}"""))
            .OpenChestResp;
        Assert.True(
            free is { DiamondCost: 0, Items: [{ Quality: 4 } item] } && chests[0].ItemTypePool.Contains(item.ItemType)
        );
        session.Claim(ProductGmsendVip);
        session.Wait(Day);
        Assert.Equal(0, Open(1));
        // Membership still covers the moment exactly one day after it was given; one minute later
        // the chest has its price again.
        session.Wait(1);
        Assert.Equal(625, Open(2));
    }

    /// <summary>
    /// The cases range from numbers of the wrong kind or size, through broken or too deeply nested
    /// text, to Lua code and a bare array.
    /// </summary>
    [Theory]
    [InlineData("""{"num": 0}""")]
    [InlineData("""{"num": 1.5}""")]
    [InlineData("""{"num": "5"}""")]
    [InlineData("""{"num": 0x10}""")]
    [InlineData("""{"num": 1e18}""")]
    [InlineData("""{"num": 5} trailing""")]
    [InlineData("""{"num": 5""")]
    [InlineData("""{num = os.exit()}""")]
    [InlineData("""{"a": [[[[[[[[[[[[1]]]]]]]]]]]]}""")]
    [InlineData("[1]")]
    public void A_bad_attachment_is_refused(string attachment) =>
        session.AssertRefused(Refusal.BadRequest, Session.Mail(1, ProductGmsendDiamond, attachment));

    [Fact]
    public void Diamonds_stop_at_the_maximum()
    {
        var most = session.Scripts.Lua.DoString<long>("return config.maxDiamond");
        session.Edit(player => player.Diamond = most - 1);

        // Without the limit this would end at most + 4.
        Assert.Equal(most, session.Claim(ProductGmsendDiamond, """{"num": 5}""").BuyDiamondResult.Diamond);
    }
}
