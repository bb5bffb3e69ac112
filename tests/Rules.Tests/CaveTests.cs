/*
 * Plays the magic cave through session requests. Using an entry draws an event, which stays on the
 * player as the pending one until a choice settles it or leads on to another. Most tests skip the
 * draw and plant the pending event with AtEvent. The outcomes are also held against the text keys,
 * so that the two sets stay equal.
 */
using Tarnby.Protocol;

namespace Tarnby.Rules.Tests;

public class CaveTests
{
    /// <summary>
    /// Returns the player so that an edit can change more of it in the same expression.
    /// </summary>
    private static Player AtEvent(Player player, EventType type, int quality)
    {
        (player.MagicCaveEventType, player.MagicCaveQuality) = ((int)type, quality);
        return player;
    }

    [Fact]
    public void Every_outcome_has_a_text_and_every_text_an_outcome()
    {
        using var session = Session.Veteran();
        var keys = new HashSet<string>();
        // The range leaves out the first and last enum values. Key names come from the battle enum
        // while requests use the protocol's, so the two must number their events alike.
        foreach (
            var (type, name) in Enum.GetValues<Battle.GlobalConfig.EventType>()[1..^1]
                .Select(e => ((EventType)e, $"Event{e}"))
        )
        {
            keys.Add(name);
            for (var option = 0; option < Battle.GameConfig.CaveEventDic[(Battle.GlobalConfig.EventType)type]; option++)
            {
                // Keys come in three forms: the event, the event with an option, and both with the
                // outcome's case.
                keys.Add(name + option);
                // The altar's offerings are purchases.
                for (var visit = 0; visit < 40 && (type, option) is not (EventType.EventDeathFaith, > 0); visit++)
                {
                    // Four qualities and a cycle of three circumstances make twelve combinations,
                    // so 40 visits meet each at least three times. Visit 5, for example, has
                    // quality 2 and a rich player.
                    session.Edit(player => Vary(AtEvent(player, type, 1 + visit % 4), visit));
                    var outcome = session.Do<MagicCaveSelectResp>(new MagicCaveSelectReq { SelectIndex = option });
                    Assert.Equal(outcome.NextEvent, session.Player.MagicCaveEventType);
                    keys.Add($"{name}{option}{outcome.DataCase}");
                }
            }
        }

        // Comparing whole sets fails both for an outcome without a text and for a text that no
        // outcome uses.
        Assert.Equal(keys.Order(), Texts.Keys.Where(key => key.StartsWith("Event", StringComparison.Ordinal)).Order());
    }

    // Poor or rich, held up by a style boss or far above the record, with or without a daily draw to wait for.
    private static void Vary(Player player, int visit)
    {
        // Visits 0, 3, 6 and so on are the hard ones: no diamonds, and standing at the record
        // layer itself.
        var hardTimes = visit % 3 == 0;
        (player.Diamond, player.Layer, player.ReachedMaxLayer) = hardTimes ? (0, 200, 200) : (10_000, 150, 200);
        player.LoginReward.LastRefreshTime = hardTimes ? Session.Start / 1000 : 0;
    }

    [Fact]
    public void A_cave_costs_one_entry_and_allows_one_choice()
    {
        using var session = Session.Veteran(layer: 20);
        session.AssertRefused(Refusal.NotOwned, new UseMagicCaveReq());
        session.Claim(ProductType.ProductGmsendCave, """{"num": 300}""");
        // Drawing again without choosing is allowed and still costs an entry, so 300 draws use up
        // the 300 claimed.
        var seen = Enumerable
            .Range(0, 300)
            .Select(_ => (EventType)session.Do<UseMagicCaveResp>(new UseMagicCaveReq()).EventType)
            .ToList();
        // Listed in the enum's order, since Except keeps that order and the lists are compared
        // item by item.
        EventType[] notYet =
        [
            EventType.EventNone,
            EventType.EventStranger2,
            EventType.EventStoneWorld,
            EventType.EventBackInTime,
            EventType.EventAll,
        ];
        Assert.Equal(notYet, Enum.GetValues<EventType>().Except(seen));
        Assert.Equal(0, session.Player.MagicCaveNum);

        session.Edit(player => AtEvent(player, EventType.EventGenie, 2).BuyDiamondMultiple = 50);
        // A refused choice leaves the event pending, so the next request can still settle it.
        session.AssertRefused(Refusal.BadRequest, new MagicCaveSelectReq { SelectIndex = 3 });
        // 450 is 300 times 1.5, the factor that a BuyDiamondMultiple of 50 stands for in
        // ClientView.
        Assert.Equal(450, session.Do<MagicCaveSelectResp>(new MagicCaveSelectReq()).Diamond);
        session.AssertRefused(Refusal.NothingToClaim, new MagicCaveSelectReq());
    }

    [Fact]
    public void A_drawn_event_waits_through_the_next_login_until_it_is_played_or_Death_miners_end_it()
    {
        using var session = Session.Veteran(layer: 20);
        session.Claim(ProductType.ProductGmsendCave, """{"num": 1}""");
        var drawn = session.Do<UseMagicCaveResp>(new UseMagicCaveReq());
        session.Do(new FixDataReq());
        var player = session.Player;
        Assert.Equal(
            (drawn.EventType, drawn.Quality, 0),
            (player.MagicCaveEventType, player.MagicCaveQuality, player.MagicCaveNum)
        );
        session.Do<MagicCaveSelectResp>(new MagicCaveSelectReq());

        // The client closes the altar when the miners bought there arrive.
        session.Edit(player => AtEvent(player, EventType.EventDeathFaith, 2));
        // This claim clears the pending event without a choice, so a later choice finds nothing.
        session.Claim(ProductType.ProductDeath);
        Assert.Equal(0, session.Player.MagicCaveEventType);
        session.AssertRefused(Refusal.NothingToClaim, new MagicCaveSelectReq());
    }

    [Fact]
    public void What_the_client_does_by_itself_is_not_answered_a_second_time()
    {
        using var session = Session.Veteran();
        session.Edit(player => AtEvent(player, EventType.EventGoldBuff, 3));
        // The answer names no outcome although the buff is already on the player, as the next line
        // checks.
        Assert.NotNull(session.Do<MagicCaveSelectResp>(new MagicCaveSelectReq { SelectIndex = 1 }).NoEvent);
        Assert.True(session.Player.BuffMgr.Buffs is [{ BuffType: 1, Value: 100, Layer: 6 }]);

        // One and the same claim is sent three times: refused before the choice, granted once
        // after it, then refused again.
        var claim = Session.Video(ProductType.ProductAdsBuyDeath);
        session.Edit(player => AtEvent(player, EventType.EventDeath, 2));
        session.AssertRefused(Refusal.NothingToClaim, claim);
        Assert.NotNull(session.Do<MagicCaveSelectResp>(new MagicCaveSelectReq { SelectIndex = 2 }).NoEvent);
        Assert.True(
            session.Do<GetObjectResp>(claim).AdsBuyDeathResult.Deathes is [{ Miner: { Type: 4, Status: true } }]
        );
        session.AssertRefused(Refusal.NothingToClaim, claim);
    }
}
