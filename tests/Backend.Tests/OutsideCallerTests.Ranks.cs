/*
 * Checks that the leaderboards, name checks and achievements a guest receives agree with the full
 * standings of its zone, and that the database work behind them barely grows with the zone. Fill
 * stores many played games directly, after which the tests ask over HTTP as one guest.
 * ExpectedBoard derives a board from the standings and BoardOf renders the server's answer in the
 * same text form, so the two compare as strings. StartWith has to come first, since the helpers
 * work on the Server that it sets up.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarnby.Protocol;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

// The leaderboards, names and achievements, whose answers draw on every player of a zone.
public sealed partial class OutsideCallerTests
{
    /// <summary>
    /// Midnight UTC, so offsets under 24 hours stay on the board layer.date.20270303; moving this
    /// date means changing the board names as well.
    /// </summary>
    private static readonly DateTimeOffset FirstDay = new(2027, 3, 3, 0, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task TheBoardsNamesAndAchievementsAnswerAsTheWholeZoneSaysThroughChangesAndARestart()
    {
        // Dev ends up with 22 players, so a cap of 6 leaves some off the board and num=100 goes
        // past it.
        StartWith(limits => limits with { MaxRanked = 6 });
        var client = ClientFrom(Owner);
        var (me, other) = (GuestOn(client, "phone"), GuestOn(client, "tablet"));
        // Ties in depth and in age, three days, a second zone and names that differ only in case.
        Fill("Dev", 20, i => (i % 5, FirstDay.AddHours(i % 3 * 20).ToUnixTimeSeconds(), i % 4 == 0 ? "" : $"Miner{i}"));
        // Deeper than anyone in Dev, so a board that mixed the zones would show them at the top.
        Fill("FormalCn", 5, i => (50 + i, FirstDay.ToUnixTimeSeconds(), $"Far{i}"));
        var myStart = FirstDay.AddHours(10).ToUnixTimeSeconds();
        // Second among the deepest, after an older one of the same depth.
        Server.Players.Restore(PlayerOf(me), new Player { Layer = 4, CreatedAt = myStart });
        Server.Players.Restore(PlayerOf(other), new Player { Layer = 9, Name = "Taken" });

        void AllAnswerAsTheZoneSays()
        {
            // Offsets of 0, 20 and 40 hours put 14 filled players on 3 March and 6 on 4 March. The
            // caller, at 10 hours, is missing from the second day's board, which covers the rank
            // of -1.
            foreach (var type in (string[])["layer", "layer.formal", "layer.date.20270303", "layer.date.20270304"])
            foreach (var num in (uint[])[0, 2, 100])
            {
                var answer = Envelope(
                    client.Send(Authorized(me, HttpMethod.Get, ZoneCall("Dev", $"rank?type={type}&num={num}")))
                );
                Assert.Equal(ExpectedBoard(PlayerOf(me), type, num), BoardOf(answer["data"]!));
            }
            // Between the passes miner1 becomes free, renamed becomes taken and taken is freed
            // with its account; Far1 exists only in the other zone.
            foreach (var name in (string[])["miner1", "MINER2", "renamed", "Far1", "taken", "nobody"])
            {
                var taken = Server
                    .Players.Standings("Dev")
                    .Any(player => player.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
                var answer = Envelope(
                    client.Send(Authorized(me, HttpMethod.Get, ZoneCall("Dev", $"rename?name={name}")))
                );
                Assert.Equal(taken ? NameExist : Success, CodeOf(answer));
            }
            var depth = Server.Players.Standings("Dev").Single(player => player.PlayerId == PlayerOf(me)).Depth;
            var achievements = Envelope(client.Send(Authorized(me, HttpMethod.Get, ZoneCall("Dev", "achievement"))));
            Assert.Equal($"{depth}", (string)achievements["data"]!["achievements"]!["max_layer"]!);
        }

        AllAnswerAsTheZoneSays();
        // A player that goes deeper, one renamed, one that goes with its account.
        Server.Players.Restore(PlayerOf(me), new Player { Layer = 5, CreatedAt = myStart });
        // Plain SQL goes past the player store, so the boards see the new name only if their copy
        // follows the games table itself.
        Server.Database.Execute("update games set name = 'Renamed' where name = 'Miner1'");
        Server.Accounts.DeleteUser(other.UserId);
        AllAnswerAsTheZoneSays();

        // A database from before the boards kept their own copy.
        Server.Database.ExecuteScript(
            """
            drop trigger standings_follow_new_games; drop trigger standings_follow_games;
            drop trigger standings_go_with_their_games; drop table standings;
            """
        );
        // The old server has to let go of the database before the next one opens it and rebuilds
        // the standings; the guest's token outlives the restart.
        await Server.DisposeAsync();
        StartWith(limits => limits with { MaxRanked = 6 });
        client = ClientFrom(Owner);
        AllAnswerAsTheZoneSays();
    }

    [Fact]
    public void WhatACallReadsDoesNotGrowWithThePlayersOfTheZone()
    {
        StartWith(limits => limits with { MaxRanked = 10 });
        var client = ClientFrom(Owner);
        var me = GuestOn(client, "phone");
        Server.Players.Restore(
            PlayerOf(me),
            new Player
            {
                Layer = 7,
                Name = "Me",
                CreatedAt = FirstDay.ToUnixTimeSeconds(),
            }
        );
        string[] calls =
        [
            "rank?type=layer&num=100",
            "rank?type=layer.date.20270303&num=100",
            "rename?name=Fresh",
            "achievement",
        ];

        Fill("Dev", 100, i => (i % 20, FirstDay.AddDays(i % 2).ToUnixTimeSeconds(), $"Miner{i}"));
        // ToList measures now; a lazy query would run only after the second Fill and compare the
        // large zone with itself.
        var few = calls.Select(StepsOf).ToList();
        Fill("Dev", 3000, i => (i % 20, FirstDay.AddDays(i % 2).ToUnixTimeSeconds(), $"More{i}"));
        var many = calls.Select(StepsOf).ToList();

        Assert.All(
            calls.Zip(few, many),
            call =>
                Assert.True(
                    call.Third <= call.Second * 1.25 + 50,
                    $"{call.First} took {call.Second} steps, then {call.Third}"
                )
        );

        // The fewest of a few calls, so that nothing else the server does at the time counts.
        long StepsOf(string call) =>
            Enumerable
                .Range(0, 3)
                .Min(_ =>
                {
                    var before = Server.Database.Steps;
                    // A refused call could be cheap, so only successful ones are measured.
                    Assert.Equal(
                        Success,
                        CodeOf(Envelope(client.Send(Authorized(me, HttpMethod.Get, ZoneCall("Dev", call)))))
                    );
                    return Server.Database.Steps - before;
                });
    }

    /// <summary>Players of the zone that have played, each with its depth, account creation and name.</summary>
    private void Fill(string zone, int count, Func<int, (int Depth, long CreatedAt, string Name)> player) =>
        Server.Database.Transaction(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var (depth, createdAt, name) = player(i);
                var id = Server.Accounts.PlayerOf(Server.Accounts.CreateUser(), zone);
                // A SeqId of 1 makes the game count as played, which keeps its user from being
                // pruned as idle.
                Server.Players.Restore(
                    id,
                    new Player
                    {
                        Layer = depth,
                        CreatedAt = createdAt,
                        Name = name,
                        SeqId = 1,
                    }
                );
            }
        });

    /// <summary>The board as the whole zone's standings give it, in the terms of <see cref="BoardOf"/>.</summary>
    private string ExpectedBoard(uint me, string type, uint num)
    {
        var most = Server.Options.Limits.MaxRanked;
        string Day(Standing player) =>
            DateTimeOffset.FromUnixTimeSeconds(player.CreatedAt).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        // Standings come in board order and are not sorted here. The day is filtered before the
        // cap, giving the best of that day rather than those of the overall best who fit it.
        var board = Server
            .Players.Standings("Dev")
            .Where(player => type is "layer" or "layer.formal" || type == "layer.date." + Day(player))
            .Take(most)
            .ToList();
        var rows = board.ConvertAll(player => $"{player.PlayerId}:{player.Name}:{player.Depth}:{player.UserId}");
        var myRank = board.FindIndex(player => player.PlayerId == me);
        // Without the check, a rank of -1 would pick row 0 as the one after a caller who is not on
        // the board.
        var after = myRank < 0 ? null : rows.ElementAtOrDefault(myRank + 1);
        // Only the listed rows shrink with num: at 0 the list is empty, yet rank and neighbours
        // still come from the capped board. A missing neighbour prints as nothing.
        return $"{string.Join(",", rows.Take((int)Math.Min(num, most)))} | {myRank} | {rows.ElementAtOrDefault(myRank - 1)} | {after}";
    }

    /// <summary>A board's answer as one line.</summary>
    private static string BoardOf(JsonNode data)
    {
        // The fields must keep the order used in ExpectedBoard, and a null row must print as
        // nothing there too.
        static string? Row(JsonNode? row) =>
            row is null ? null : $"{row["id"]}:{row["name"]}:{row["score"]}:{row["userId"]}";
        var items = data["items"]!.AsArray().Select(Row);
        return $"{string.Join(",", items)} | {data["myRank"]} | {Row(data["before"])} | {Row(data["after"])}";
    }
}
