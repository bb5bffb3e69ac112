/*
 * Checks the rules of digging rooms, settling what was dug, fighting bosses and moving between
 * layers, against sessions whose clock the tests move themselves. Each test opens its own session,
 * either a newcomer or a veteran placed on a chosen layer, and disposes of it at the end. Most
 * steps depend on earlier ones: pieces must be settled before a fight starts, a fight must be
 * started before it is won, and a cave must be claimed before it is entered. Refused requests are
 * mixed in to pin down those orders.
 */
using Tarnby.Protocol;

namespace Tarnby.Rules.Tests;

public class MineTests
{
    /// <summary>
    /// Asks for the next room, which also means leaving the current one; several tests use it just
    /// for that effect.
    /// </summary>
    private static SimpleRoom NextRoom(Session session, int tiles = 70, MapType map = MapType.MapNormal) =>
        session.Do<TakeResourceResp>(new TakeResourceReq { Percent = tiles, MapType = (int)map }).Room;

    [Fact]
    public void The_opening_gives_what_the_guide_waits_for_and_remembers_its_steps()
    {
        using var session = new Session();
        var room = NextRoom(session, tiles: 18);
        Assert.True(room is { DiamondCount: > 0, PieceNum: 0, Objects: [{ Type: (int)PointType.PointMiner }] });

        // A newcomer owns no diamonds, so the single one settled here is what pays for the
        // leader's level on the next line.
        session.Do(new RoomSettleReq { DiamondCount = 1, Diamond = 1 });
        session.Do(new MinerUpgradeReq { MinerId = session.Player.Miners[0].Id, UpgradeLevel = 1 });
        Assert.True(session.Do<UseSkillResp>(new UseSkillReq()).DigResp.Value > 0);
        var found = session.Do<ExploreMapResp>(new ExploreMapReq { X = room.Objects[0].X }).MinerData;
        var hire = session.Do<HireMinerResp>(new HireMinerReq { Ids = { found.Id } });
        // The newcomer's first hire is free and goes straight into team 0.
        Assert.Equal((0, 0), (hire.DiamondCost, hire.HiredMiners.Single().TeamId));

        Assert.Equal(6, NextRoom(session).PieceNum);
        Assert.Equal(2, session.BeatBoss().Layer);
        // No request here reports a course step itself; the keys are recorded as a result of the
        // actions above.
        Assert.Equal([2, 3, 5, 8], session.Player.CourseProgressMap.Keys.Order());
    }

    [Fact]
    public void Leaving_a_room_loses_neither_its_pieces_nor_its_find_and_hurrying_gains_nothing()
    {
        using var session = Session.Veteran();
        session.Wait(2);
        var first = NextRoom(session);
        // Two of the first room's six pieces are taken, so the next room offers the four left
        // over, along with the find that was not picked up.
        session.Do(new RoomSettleReq { PieceNum = 2 });
        var second = NextRoom(session);
        Assert.Equal((6, 4), (first.PieceNum, second.PieceNum));
        Assert.Equal(first.Objects.Single(), second.Objects.Single());

        var pickUp = new ExploreMapReq { X = second.Objects[0].X };
        session.Do(pickUp);
        session.AssertRefused(Refusal.NothingToClaim, pickUp);
        // Thirty rooms are taken with no Wait between them, so by the last one there is no gold
        // left to give.
        Assert.Equal(0, Enumerable.Range(0, 30).Select(_ => NextRoom(session)).ToList()[^1].GoldCount);
    }

    [Fact]
    public void A_settlement_answers_with_balances_and_cuts_down_what_could_not_have_been_dug()
    {
        using var session = new Session();
        RoomSettleResp Settle(long gold, int diamonds) =>
            session.Do<RoomSettleResp>(
                new RoomSettleReq
                {
                    GoldCount = 10,
                    GoldValue = gold,
                    DiamondCount = 2,
                    Diamond = diamonds,
                }
            );

        Settle(45, 4);
        // The answer holds the new balances, not the amounts added: 45 + 10 gold and 4 + 2
        // diamonds.
        Assert.True(Settle(10, 2) is { GoldValue: 55, Diamond: 6 });
        // An impossible claim is accepted but reduced, whereas a negative one is refused outright.
        Assert.True(Settle(99_999_999, int.MaxValue) is { GoldValue: < 200, Diamond: < 20 });
        session.AssertRefused(Refusal.BadRequest, new RoomSettleReq { GoldCount = 1, GoldValue = -1 });
    }

    [Fact]
    public void A_victory_needs_a_started_fight_and_a_fight_allows_one_revival()
    {
        using var session = Session.Veteran(layer: 10);
        var (start, victory) = (new StartBattleReq { Version = 233 }, new GoToNextLayerReq { Frame = 80 });
        session.AssertRefused(Refusal.NoPieces, start);
        session.AssertRefused(Refusal.NoFight, victory);

        // Six pieces are needed to start, and they are settled again before the second fight
        // below.
        session.Do(new RoomSettleReq { PieceNum = 6 });
        session.AssertRefused(Refusal.OldClient, new StartBattleReq { Version = 232 });
        session.Do(start);
        Assert.Equal(100, session.Do<BossReliveResp>(new BossReliveReq()).Diamond);
        // Revival by diamonds and by video share one allowance, so the paid one uses up the other.
        session.AssertRefused(Refusal.AlreadyGiven, Session.Video(ProductType.ProductReborn));
        // An unacceptable frame number does not end the fight; the same victory with frame 80
        // passes next, and only that closes it.
        session.AssertRefused(Refusal.BadRequest, new GoToNextLayerReq { Frame = 301 });
        Assert.True(session.Do<GoToNextLayerResp>(victory) is { Layer: 11, CoreNum: 1 });
        session.AssertRefused(Refusal.NoFight, victory);

        // Back in the mine, a lost fight is over.
        session.Do(new RoomSettleReq { PieceNum = 6 });
        session.Do(start);
        NextRoom(session);
        session.AssertRefused(Refusal.NoFight, victory);
    }

    [Fact]
    public void Jump_points_stop_at_a_style_boss()
    {
        using var session = Session.Veteran(layer: 27);
        session.Edit(player => player.OfflineJumpPoint = 5);

        // Three of the five points carry the player from layer 27 to 30. The next use is refused
        // although two are left, because the boss there must be beaten first.
        Assert.True(
            session.Do<UseJumpPointResp>(new UseJumpPointReq()) is { Layer: 30, JumpPoint: 2, JumpPointDelta: -3 }
        );
        session.AssertRefused(Refusal.Locked, new UseJumpPointReq());
    }

    [Fact]
    public void Going_back_in_time_keeps_the_record_and_makes_the_way_down_short()
    {
        using var session = Session.Veteran(layer: 200);
        session.AssertRefused(Refusal.Locked, new BackInTimeReq());
        session.Claim(ProductType.ProductGmsendCave);
        // This check also sends the request whose event opens the way back; without it
        // BackInTimeReq would stay locked.
        Assert.Equal((int)EventType.EventBackInTime, session.Do<UseMagicCaveResp>(new UseMagicCaveReq()).EventType);

        var back = session.Tuning("backInTimeBackLayer");
        Assert.Equal(
            new() { CurrentLayer = back, ReachedMaxLayer = 200 },
            session.Do<BackInTimeResp>(new BackInTimeReq())
        );
        Assert.True(session.Player.Miners[0].Quality > 1, "The pickaxe is better");
        session.AssertRefused(Refusal.Locked, new BackInTimeReq());

        var victory = session.BeatBoss();
        // Of the 41 layers gained, one is for the boss and 40 are jumped. They were passed before,
        // so they pay diamonds but no core.
        Assert.True(victory.Layer == back + 41 && victory is { JumpedDiamond: > 0, CoreNum: 0 });
        session.Wait(600);
        // Time away also carries the player down, and brings him exactly to his old record.
        Assert.Equal(200u, session.Do<CheckOfflineRewardResp>(new CheckOfflineRewardReq()).Layer);
    }

    [Fact]
    public void A_diamond_cave_is_found_then_claimed_then_entered_once()
    {
        using var session = Session.Veteran();
        var (claim, enter) = (
            Session.Video(ProductType.ProductDiamondCave),
            new TakeResourceReq { MapType = 4, Percent = 150 }
        );
        session.AssertRefused(Refusal.NothingToClaim, claim);
        session.Wait(30);
        // An empty settlement after the wait is what reveals the cave. Finding it is not enough to
        // enter: it must still be claimed, and the find survives the ordinary room taken in
        // between.
        Assert.Equal(1, session.Do<RoomSettleResp>(new RoomSettleReq()).DiamondCaveCountDelta);
        session.AssertRefused(Refusal.NothingToClaim, enter);

        NextRoom(session);
        session.Do(claim);
        var cave = session.Do<TakeResourceResp>(enter);
        Assert.True(
            cave is { Room: { Objects: [], DiamondCount: > 0 }, DiamondCaveAddonTimes: 1, BuyDiamondMultiple: 1 }
        );
        session.AssertRefused(Refusal.NothingToClaim, enter);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void Skills_cool_down_and_members_store_uses(bool isVip, int uses)
    {
        using var session = Session.Veteran();
        if (isVip)
            session.Claim(ProductType.ProductVip3);
        var craze = new UseSkillReq { SkillType = SkillType.SkillCraze };

        // ToList sends the requests right away; a lazy sequence would send them only when read,
        // after the clock had moved.
        var stamps = Enumerable.Range(0, uses).Select(_ => session.Do<UseSkillResp>(craze).Timestamp).ToList();
        Assert.Equal(session.NowMs, stamps[^1]);
        var rooms = uses * session.Tuning("skillConfigDic[1].value");
        NextRoom(session);
        // Uses add up, and each room takes one layer: three uses give three times the tuned value,
        // less one for the room just entered.
        Assert.Equal(rooms - 1, session.Player.BuffMgr.Buffs.Single().Layer);

        // The cooldown is tuned in seconds and the clock runs in milliseconds. One millisecond
        // early is refused, and the exact moment is allowed.
        session.NowMs += session.Tuning("skillConfigDic[1].cd") * 1000 - 1;
        session.AssertRefused(Refusal.TooSoon, craze);
        session.NowMs++;
        session.Do(craze);
    }
}
