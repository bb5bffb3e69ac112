using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Google.Protobuf;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tarnby.Engine;
using Tarnby.Protocol;
using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Backend.Tests;

// What one caller can make the server keep.
public sealed partial class OutsideCallerTests
{
    [Fact]
    public void AZoneThatTheServerDoesNotHaveMakesNoPlayer()
    {
        Start();
        var client = ClientFrom(Attacker);
        var guest = GuestOn(client, "phone");
        var players = Server.Database.Scalar("select count(*) from players");

        foreach (var zone in (string[])["Madeup", new('y', 7000), "formalcn"])
        {
            using var answer = client.Send(Authorized(guest, HttpMethod.Get, ZoneCall(zone, "pid")));
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        }
        Assert.Equal(players, Server.Database.Scalar("select count(*) from players"));

        Assert.Equal(
            Success,
            CodeOf(Envelope(client.Send(Authorized(guest, HttpMethod.Get, ZoneCall("FormalCn", "pid")))))
        );
        Assert.Equal(players + 1, Server.Database.Scalar("select count(*) from players"));
    }

    [Fact]
    public async Task APlayerHasOnlySoManyPaymentsCreditedADayWhateverTheClockSays()
    {
        // A clock that can be set back, as its user can.
        var date = new DrivenClock(DateTimeOffset.UtcNow);
        Start(options => options with { Time = date, Limits = options.Limits with { MaxPaymentsPerPlayerAndDay = 2 } });
        var client = ClientFrom(Attacker);
        var guest = GuestOn(client, "phone");
        JsonObject Receipt(string id) => Envelope(client.Send(ReceiptOf(guest, id)));

        // Sent at once, they are counted one after the other.
        var atOnce = ((string[])["a", "b", "x", "y"]).Select(async id =>
            (id, Code: CodeOf(Envelope(await client.SendAsync(ReceiptOf(guest, id)))))
        );
        var credited = (await Task.WhenAll(atOnce)).Where(answer => answer.Code == Success).ToList();
        Assert.Equal(2, credited.Count);
        var refused = Receipt("c");
        Assert.Equal(TryAgain, CodeOf(refused));
        Assert.Contains("a day", (string)refused["msg"]!);
        // Where the platform's sheet would come next, the refusal comes first.
        Assert.Equal(TryAgain, CodeOf(Envelope(client.Send(PlatformOrder(guest)))));
        // The answer to one already credited may have been lost, so its repeat still succeeds.
        Assert.Equal(Success, CodeOf(Receipt(credited[0].id)));
        Assert.Equal((2L, 2L), (Count("purchases"), Count("notifications")));

        date.Advance(TimeSpan.FromDays(1));
        Assert.Equal(Success, CodeOf(Receipt("c")));
        date.Shift(TimeSpan.FromDays(-3));
        Assert.Equal(TryAgain, CodeOf(Receipt("d")));
        Assert.Equal((3L, 3L), (Count("purchases"), Count("notifications")));
    }

    [Fact]
    public void APlayerWhoseOrdersWaitMayPayForNothingMoreUntilTheyAreCollected()
    {
        StartWith(limits => limits with { MaxWaitingOrdersPerPlayer = 2 });
        var client = ClientFrom(Attacker);
        var guest = GuestOn(client, "phone");
        JsonObject Receipt(string id) => Envelope(client.Send(ReceiptOf(guest, id)));

        Assert.Equal([Success, Success, TryAgain], ((string[])["a", "b", "c"]).Select(id => CodeOf(Receipt(id))));
        Assert.Equal(TryAgain, CodeOf(Envelope(client.Send(PlatformOrder(guest)))));

        // As a claim that the server replays removes its order.
        Server.Database.Execute("delete from notifications where id = (select min(id) from notifications)");
        Assert.Equal(Success, CodeOf(Receipt("c")));
        Assert.Equal(2L, Count("notifications"));
    }

    [Fact]
    public async Task ADatabaseFromBeforeTheDailyCountOpensAndKeepsItsPurchases()
    {
        Start();
        var guest = GuestOn(ClientFrom(Attacker), "phone");
        Assert.Equal(Success, CodeOf(Envelope(ClientFrom(Attacker).Send(ReceiptOf(guest, "old")))));
        Server.Database.ExecuteScript("drop index purchases_by_player; alter table purchases drop column delivered_at");
        await Server.DisposeAsync();

        Start();
        var client = ClientFrom(Attacker);
        var codes = ((string[])["old", "new"]).Select(id => CodeOf(Envelope(client.Send(ReceiptOf(guest, id)))));
        Assert.Equal([Success, Success], codes);
        Assert.Equal((2L, 2L), (Count("purchases"), Count("notifications")));
    }

    [Theory]
    [InlineData(1000, Success)]
    [InlineData(1001, ParamError)]
    public void OnlyALinkOfBoundedLengthIsShortened(int length, int code)
    {
        Start();
        var client = ClientFrom(Owner);
        var start = new Uri(Server.Url, "documents/promotion/Dev/tarnby/index.html?id=1&pad=").AbsoluteUri;
        var link = start + new string('x', length - start.Length);
        Assert.Equal(code, CodeOf(Envelope(client.Send(Shorten(GuestOn(client, "phone"), link)))));
    }

    // Whether callers made it or it signed up with a code, which is never pruned.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AUserThatHasNeverPlayedMayShortenOnlyTheOneLinkThatItShares(bool signedUp)
    {
        Start();
        var client = ClientFrom(Attacker);
        var user = signedUp ? Entered(SignUp(client, Mailbox)) : GuestOn(client, "phone");
        string Own(int id) => new Uri(Server.Url, $"documents/promotion/Dev/tarnby/index.html?id={id}").AbsoluteUri;
        int Shortened(int id) => CodeOf(Envelope(client.Send(Shorten(user, Own(id)))));

        // Asking again for the one that it has costs nothing.
        Assert.Equal([Success, ParamError, Success], ((int[])[1, 2, 1]).Select(Shortened));
        Assert.Equal(1, Count("short_links"));

        Server.Players.Restore(PlayerOf(user), new Player { SeqId = 1 });
        Assert.Equal([Success, Success], ((int[])[2, 3]).Select(Shortened));
        Assert.Equal(3, Count("short_links"));
    }

    // Strangers' guests that bind to a player and go, deleted or pruned, leave room for its friends; the first of them
    // brought it their rewards, and no further one does, however many come and go, nor are more of their rows kept.
    [Fact]
    public void InviteesThatGoLeaveRoomForOthersAndBringThePromoterNoFurtherRewards()
    {
        StartWith(limits => limits with { MaxInvitees = 2 });
        var client = ClientFrom(Owner);
        var promoter = Entered(SignUp(client, Mailbox));
        int Counted(string path) =>
            (int)Envelope(client.Send(Authorized(promoter, HttpMethod.Get, ZoneCall("Dev", path))))["data"]!["count"]!;
        long? Mail() =>
            Server.Database.Scalar("select count(*) from notifications where player_id = ?", PlayerOf(promoter));
        long? GoneRows() =>
            Server.Database.Scalar("select count(*) from referrals where invitee not in (select id from players)");
        var strangers = 0;
        // A guest of an address of its own, which binds to the promoter.
        (int Code, (uint, string) Invitee, HttpClient From) Bind()
        {
            var from = ClientFrom($"127.0.1.{++strangers}");
            var invitee = GuestOn(from, "phone");
            var body = new JsonObject { ["promoter"] = promoter.UserId };
            return (CodeOf(Envelope(from.Send(Posted(invitee, "promotion/bind", body)))), invitee, from);
        }
        int[] Binds(int count) => [.. Enumerable.Range(0, count).Select(_ => Bind().Code)];

        for (var i = 0; i < 22; i++)
        {
            var (code, invitee, from) = Bind();
            Assert.Equal(Success, code);
            var deleted = from.Send(Authorized(invitee, HttpMethod.Delete, ZoneCall("Dev", "account")));
            Assert.Equal(Success, CodeOf(Envelope(deleted)));
        }
        Assert.Equal(
            (0, 20, 20L, 20L),
            (Counted("promotion/share/count"), Counted("promotion/rewarded/count"), Mail(), GoneRows())
        );

        // Guests that never play hold the places until they are pruned.
        Assert.Equal([Success, Success, PromotionLimit], Binds(3));
        clock.Advance(TimeSpan.FromDays(1));
        GuestOn(ClientFrom(Attacker), "phone");
        Assert.Equal([Success, Success, PromotionLimit], Binds(3));
        Assert.Equal(
            (2, 20, 20L, 20L),
            (Counted("promotion/share/count"), Counted("promotion/rewarded/count"), Mail(), GoneRows())
        );
    }

    [Fact]
    public async Task ADatabaseFromBeforeKeepsOnlyTheGoneInviteesThatItsPromotersRewardsNeed()
    {
        Start();
        var accounts = Server.Accounts;
        var (many, few) = (accounts.CreateUser(), accounts.CreateUser());
        var (manys, fews) = (accounts.PlayerOf(many, "Dev"), accounts.PlayerOf(few, "Dev"));
        var staying = accounts.PlayerOf(accounts.CreateUser(), "Dev");
        // Rows of invitees that went before their rows were trimmed.
        Server.Database.Transaction(() =>
        {
            Server.Database.Execute("insert into referrals values (?, ?)", staying, manys);
            for (var gone = 1; gone <= 30; gone++)
                Server.Database.Execute("insert into referrals values (?, ?)", gone, gone <= 5 ? fews : manys);
        });
        await Server.DisposeAsync();

        Start();
        long? Rows(uint promoter) =>
            Server.Database.Scalar("select count(*) from referrals where promoter = ?", promoter);
        Assert.Equal((20L, 5L), (Rows(manys), Rows(fews)));
        Assert.Equal(1L, Server.Database.Scalar("select count(*) from referrals where invitee = ?", staying));
        var rewarded = ((uint, uint)[])[(many, manys), (few, fews)];
        int Rewarded((uint User, uint Player) promoter) =>
            (int)
                Envelope(
                    ClientFrom(Owner)
                        .Send(
                            Authorized(
                                (promoter.User, Server.Accounts.IssueToken(promoter.Player)),
                                HttpMethod.Get,
                                ZoneCall("Dev", "promotion/rewarded/count")
                            )
                        )
                )["data"]!["count"]!;
        Assert.Equal([20, 5], rewarded.Select(Rewarded));
    }

    [Fact]
    public void AGuestThatNeverPlaysGoesAfterADayWithAllThatItMadeWhileOneThatPlayedStays()
    {
        Start();
        var client = ClientFrom(Attacker);
        var (idle, played) = (GuestOn(client, "phone"), GuestOn(client, "tablet"));
        foreach (var guest in (ReadOnlySpan<(uint, string)>)[idle, played])
        {
            var link = new Uri(Server.Url, $"documents/promotion/Dev/tarnby/index.html?id={guest.Item1}");
            Assert.Equal(Success, CodeOf(Envelope(client.Send(Shorten(guest, link.AbsoluteUri)))));
            Assert.Equal(Success, CodeOf(Envelope(client.Send(ReceiptOf(guest, $"receipt{guest.Item1}")))));
            var rename = Authorized(guest, HttpMethod.Get, ZoneCall("Dev", $"rename?name=n{guest.Item1}"));
            Assert.Equal(Success, CodeOf(Envelope(client.Send(rename))));
        }
        Server.Players.Restore(PlayerOf(idle), new Player());
        Server.Players.Restore(PlayerOf(played), new Player { SeqId = 1 });
        var (idleRows, playedRows) = (RowsOf(idle), RowsOf(played));
        Assert.Equal((8, 8), (idleRows, playedRows));

        // Expired guests go as new ones are made.
        clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromSeconds(1));
        GuestOn(client, "watch");
        Assert.Equal((idleRows, playedRows), (RowsOf(idle), RowsOf(played)));
        clock.Advance(TimeSpan.FromSeconds(1));
        GuestOn(client, "laptop");
        Assert.Equal((0, playedRows), (RowsOf(idle), RowsOf(played)));
        Assert.Equal(1, Count("short_links"));
    }

    [Fact]
    public void PastTheUnplayedCapTheAddressThatMadeTheMostLosesItsOldestGuests()
    {
        StartWith(limits => limits with { MaxUnplayedUsers = 4 });
        var owner = GuestOn(ClientFrom(Owner), "phone");
        var neighbour = GuestOn(ClientFrom("127.0.0.4"), "phone");
        var crowd = ClientFrom(Attacker);
        // An address that holds none is never refused, however full the table is.
        var made = Enumerable.Range(0, 6).Select(i => GuestOn(crowd, $"made-up-{i}")).ToList();

        Assert.Equal(4, Server.Accounts.UnplayedUsers);
        bool[] kept = [.. made.Prepend(neighbour).Prepend(owner).Select(guest => RowsOf(guest) > 0)];
        Assert.Equal([true, true, false, false, false, false, true, true], kept);
    }

    // A device made its guest first and uploads with it every second, which is no game operation, or only its logs,
    // while a crowd of fresh addresses each makes a guest and logs in once, a second apart: past either cap, the
    // crowd's first guests go and the one in use stays. A crowd turns the whole table over in less than a minute.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void PastEitherCapAGuestInUseOutlastsTheGuestsThatACrowdOfAddressesMadeAndLeft(bool daily, bool logs)
    {
        // Far from midnight, so that the day's count holds throughout.
        clock.SetUtcNow(clock.GetUtcNow().Date.AddDays(1).AddHours(12));
        StartWith(limits => daily ? limits with { MaxMadeUsersPerDay = 4 } : limits with { MaxUnplayedUsers = 4 });
        var device = ClientFrom(Owner);
        var honest = GuestOn(device, "phone");
        var deviceId = LogInToGame(device, honest);
        var crowd = new List<(uint UserId, string Token)>();
        for (var i = 0; i < 8; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            var claim = new LastDeviceIdUpdateReq { DeviceId = deviceId };
            using (
                var used = logs
                    ? UploadLog(device, honest)
                    : Upload(device, honest, deviceId, SystemMsgType.LastDeviceIdUpdate, claim)
            )
                Assert.Equal(HttpStatusCode.OK, used.StatusCode);
            var from = ClientFrom($"127.0.0.{10 + i}");
            var guest = GuestOn(from, "phone");
            LogInToGame(from, guest);
            crowd.Add(guest);
        }

        bool[] kept = [.. crowd.Prepend(honest).Select(guest => RowsOf(guest) > 0)];
        Assert.Equal([true, false, false, false, false, false, true, true, true], kept);
        using var last = Upload(
            device,
            honest,
            deviceId,
            SystemMsgType.LastDeviceIdUpdate,
            new LastDeviceIdUpdateReq()
        );
        Assert.Equal(HttpStatusCode.OK, last.StatusCode);
    }

    [Fact]
    public async Task ADatabaseFromBeforeTheTimeOfUseCountsItsGuestsAsLastSeenWhenTheyWereMade()
    {
        StartWith(limits => limits with { MaxUnplayedUsers = 2 });
        var (first, second) = (ClientFrom(Attacker), ClientFrom("127.0.0.4"));
        var old = GuestOn(first, "phone");
        clock.Advance(TimeSpan.FromMinutes(5));
        var newer = GuestOn(second, "phone");
        await Server.DisposeAsync();
        using (var before = new Database(Path.Combine(root, "server", "server.db")))
            before.ExecuteScript("drop index unplayed_users_by_use; alter table unplayed_users drop column seen_at");

        StartWith(limits => limits with { MaxUnplayedUsers = 2 });
        var mismatched = Server.Database.Scalar("select count(*) from unplayed_users where seen_at != made_at");
        Assert.Equal((2L, 0L), (Count("unplayed_users"), mismatched));
        // The older one is in use now, and the newer one is the one to go.
        clock.Advance(TimeSpan.FromMinutes(5));
        LogInToGame(first, old);
        GuestOn(ClientFrom("127.0.0.5"), "phone");
        Assert.Equal((true, false), (RowsOf(old) > 0, RowsOf(newer) > 0));
    }

    // Making a guest writes to the database and may remove another, and a code is written to the outbox: a crowd of
    // addresses making them at once waits for its turns one at a time and holds no place in flight, which a player's
    // calls need.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task GuestsAndCodesAreMadeOneAtATimeWithoutHoldingAPlaceThatOtherCallsNeed(bool codes)
    {
        StartWith(limits =>
            limits with
            {
                MaxRequestsInFlight = 1,
                MaxQueuedRequests = 0,
                AccountsPerAddress = new(1000, TimeSpan.FromHours(1)),
                CodesPerAddress = new(1000, TimeSpan.FromHours(1)),
                // More than the other caller's GETs below, so that only a place in flight can turn one away.
                RequestsPerAddress = new(10_000, TimeSpan.FromHours(1)),
            }
        );
        var crowd = Enumerable.Range(10, 8).Select(host => ClientFrom($"127.0.0.{host}")).ToList();
        // The crowd's own calls may be turned away in any way: only the other caller's count.
        async Task<int?> MakeAsync(HttpClient client)
        {
            try
            {
                if (codes)
                {
                    var asked = await PostAsync(
                        client,
                        "getVerificationCode/email",
                        Ask($"{Guid.NewGuid():N}@example.org", "register")
                    );
                    return CodeOf(asked);
                }
                using var answer = await client.GetAsync($"guest?uuid={Guid.NewGuid():N}");
                return answer.IsSuccessStatusCode ? CodeOf(Envelope(answer)) : null;
            }
            catch (Exception e) when (e is HttpRequestException or Xunit.Sdk.XunitException)
            {
                return null;
            }
        }

        // The other caller is connected already, as a player is.
        var other = ClientFrom(Owner);
        const string Call = "account/email/exist?email=nobody%40example.org";
        Assert.Equal(Success, CodeOf(Envelope(await other.GetAsync(Call))));
        var made = Task.WhenAll(Enumerable.Range(0, 400).Select(i => MakeAsync(crowd[i % crowd.Count])));

        var statuses = new List<HttpStatusCode>();
        while (!made.IsCompleted && statuses.Count < 1000)
        {
            using var answer = await other.GetAsync(Call);
            statuses.Add(answer.StatusCode);
        }
        Assert.Contains(Success, await made.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.NotEmpty(statuses);
        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
    }

    // While the turn is taken, here by a caller that waits for the database, which a writer of the test's own holds as a
    // backup would, or for its mail to be written to a slow outbox, an address that already waits gets no second place in
    // the line, and a full line turns away the
    // newest waiter of the address that weighs the most, the one whose call is being made, for a newcomer: that one is
    // made next, before the crowd that waited before it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnAddressWaitsOnceAndAFullLineMakesRoomForANewcomerWhoseCallIsMadeBeforeTheCrowds(bool codes)
    {
        StartWith(limits => limits with { MaxQueuedMaking = 3 });
        var refusal = codes ? GetVerificationCodeError : GuestLimit;
        const string Holder = "127.0.0.20";
        const string Newcomer = "127.0.0.23";
        string[] crowd = ["127.0.0.21", "127.0.0.22"];
        var asked = 0;
        // Connected before the database is held, so that what happens while it is takes moments.
        Func<Task<int>> Caller(string address)
        {
            var client = ClientFrom(address);
            Assert.Equal(Success, CodeOf(Get(client, "serverinfo?module=tarnby")));
            var name = $"from{address.Split('.')[^1]}x{asked++}";
            if (codes)
                return async () =>
                    CodeOf(
                        await PostAsync(client, "getVerificationCode/email", Ask($"{name}@example.org", "register"))
                    );
            return async () => CodeOf(Envelope(await client.GetAsync($"guest?uuid={name}")));
        }
        var holder = Enumerable.Range(0, 3).Select(_ => Caller(Holder)).ToList();
        var crowds = crowd.Select(address => (Caller(address), Caller(address))).ToList();
        var newcomer = Caller(Newcomer);

        using var writer = new Database(Path.Combine(Server.Options.DataDirectory, "server.db"));
        if (codes)
            await SlowOutboxAsync();
        else
            writer.ExecuteScript("begin immediate");
        List<Task<int>> holders;
        List<Task<int>> waiters = [];
        // The server waits 5 s for the database before it gives up: all of this takes far less.
        using (var moments = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            // The first of the calls to end, which is turned away while nothing can be made.
            async Task<Task<int>> TurnedAwayAsync(List<Task<int>> calls)
            {
                try
                {
                    var ended = await Task.WhenAny(calls).WaitAsync(moments.Token);
                    Assert.Equal(refusal, await ended);
                    calls.Remove(ended);
                    return ended;
                }
                catch (OperationCanceledException)
                {
                    throw new Xunit.Sdk.XunitException("No call was turned away while the turn was taken.");
                }
            }

            // Whichever of the holder's calls comes first takes the turn, the next waits and the last is turned away.
            holders = [.. holder.Select(call => call())];
            await TurnedAwayAsync(holders);
            foreach (var (first, second) in crowds)
            {
                List<Task<int>> pair = [first(), second()];
                await TurnedAwayAsync(pair);
                waiters.Add(pair.Single());
            }

            // The line is full: the holder's address weighs the most, having one made, one waiting and one turned away.
            waiters.Insert(0, newcomer());
            var turnedAway = await TurnedAwayAsync([.. holders, .. waiters]);
            Assert.True(holders.Remove(turnedAway), "A waiter of the crowd or the newcomer was turned away.");
            Assert.All(holders.Concat(waiters), call => Assert.False(call.IsCompleted));
        }
        var mails = codes ? await ReadMailsAsync(holders.Count + waiters.Count) : [];
        if (!codes)
            writer.ExecuteScript("rollback");

        var codesOf = await Task.WhenAll(holders.Concat(waiters)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(codesOf, code => Assert.Equal(Success, code));
        IEnumerable<string> made = codes
            ? mails.Select(line => $"127.0.0.{Regex.Match(line, @"from(\d+)x").Groups[1].Value}")
            : Server.Database.Query("select address from unplayed_users order by entry", row => row.Text(0));
        Assert.Equal([Holder, Newcomer, .. crowd], made);
    }

    // A crowd asking codes for made-up logins holds the turn in which codes are made, its mail waiting for a slow
    // outbox, and the line is full, when an owner's ask for its reset code, from an address that its account was
    // entered from, comes: it asks in a lane of its own, and its mail is written after the crowd's, in the order made.
    [Fact]
    public async Task AnOwnerAsksItsResetCodeInALaneOfItsOwnBesideACrowdAskingCodesForMadeUpLogins()
    {
        StartWith(limits => limits with { MaxQueuedMaking = 0 });
        SignUp();
        var (owner, crowd) = (ClientFrom(Owner), ClientFrom("127.0.0.20"));
        foreach (var client in new[] { owner, crowd })
            Assert.Equal(Success, CodeOf(Get(client, "serverinfo?module=tarnby")));

        await SlowOutboxAsync();
        Task<JsonObject> owners;
        using (var moments = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            // Whichever of the crowd's comes first takes the turn and waits for its mail; the other is turned away.
            List<Task<JsonObject>> asked =
            [
                PostAsync(crowd, "getVerificationCode/email", Ask("made.up@example.org", "register")),
                PostAsync(crowd, "getVerificationCode/email", Ask("made.up.too@example.org", "register")),
            ];
            await TurnedAwayAsync(asked, GetVerificationCodeError, moments.Token);
            owners = PostAsync(owner, "getVerificationCode/email", Ask(Mailbox, "forgetPassword"));
            while (Lanes.Owners.Counts.InUse == 0 && !owners.IsCompleted && !moments.IsCancellationRequested)
                await Task.Delay(TimeSpan.FromMilliseconds(10));
            Assert.False(owners.IsCompleted, "The owner's ask did not wait for its mail.");

            var mails = await ReadMailsAsync(2);
            Assert.Equal([true, false], mails.Select(mail => mail.Contains("made.up")));
            Assert.Equal(Success, CodeOf(await asked.Single().WaitAsync(TimeSpan.FromSeconds(30))));
        }
        Assert.Equal(Success, CodeOf(await owners.WaitAsync(TimeSpan.FromSeconds(30))));
    }

    [Fact]
    public void WhatAllAddressesMakeInADayIsBoundedAndItsSecondHalfGoesToAddressesThatMadeNone()
    {
        StartWith(limits => limits with { MaxMadeUsersPerDay = 4 });
        var (crowd, owner) = (ClientFrom(Attacker), ClientFrom(Owner));
        int Guest(HttpClient client) => CodeOf(Get(client, $"guest?uuid={Guid.NewGuid():N}"));

        int[] made =
        [
            Guest(crowd),
            Guest(crowd),
            Guest(crowd),
            Guest(owner),
            Guest(owner),
            Guest(ClientFrom("127.0.0.4")),
        ];
        Assert.Equal([Success, Success, GuestLimit, Success, GuestLimit, Success], made);

        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal((Success, Success), (Guest(crowd), Guest(ClientFrom("127.0.0.5"))));
    }

    // A crowd of addresses with a guest each would spend the day's for everyone: once they are made, a newcomer's takes
    // the place of one made today that has not played, of the address that made the most, the oldest first. Guests
    // that played keep theirs, and when all of the day's have played nobody gets one.
    [Fact]
    public void OnceTheDaysGuestsAreMadeANewcomersTakesThePlaceOfAnUnplayedOneOfTheAddressThatMadeTheMost()
    {
        StartWith(limits => limits with { MaxMadeUsersPerDay = 4 });
        var crowd = ClientFrom(Attacker);
        var (played, unplayed) = (GuestOn(crowd, "phone"), GuestOn(crowd, "tablet"));
        var neighbours = ((string[])["127.0.0.4", "127.0.0.5"])
            .Select(from => GuestOn(ClientFrom(from), "phone"))
            .ToList();
        Server.Players.Restore(PlayerOf(played), new Player { SeqId = 1 });

        var newcomers = ((string[])["127.0.0.6", "127.0.0.7"])
            .Select(from => GuestOn(ClientFrom(from), "phone"))
            .ToList();
        bool[] kept =
        [
            .. ((IEnumerable<(uint, string)>)[played, unplayed, .. neighbours, .. newcomers]).Select(guest =>
                RowsOf(guest) > 0
            ),
        ];
        Assert.Equal([true, false, false, true, true, true], kept);
        Assert.Equal(4, Count("made_users"));

        foreach (var guest in newcomers.Append(neighbours[1]))
            Server.Players.Restore(PlayerOf(guest), new Player { SeqId = 1 });
        Assert.Equal(GuestLimit, CodeOf(Get(ClientFrom("127.0.0.8"), "guest?uuid=phone")));
    }

    [Fact]
    public void AnAccountThatTakesOverAPlayedGameIsNoLongerPrunedAndOneThatTakesAnUnplayedOneStillIs()
    {
        Start();
        var (accounts, attacker) = (Server.Accounts, IPAddress.Parse(Attacker));
        var (played, idle) = (
            accounts.PlayerOf(accounts.CreateUser(attacker), "Dev"),
            accounts.PlayerOf(accounts.CreateUser(attacker), "Dev")
        );
        Server.Players.Restore(played, new Player { SeqId = 1 });
        var (keeper, taker) = (accounts.CreateUser(attacker), accounts.CreateUser(attacker));
        Assert.True(accounts.MovePlayer(played, keeper));
        Assert.True(accounts.MovePlayer(idle, taker));

        clock.Advance(TimeSpan.FromDays(2));
        accounts.CreateUser(attacker);
        Assert.Equal((played, null), (accounts.FindPlayer(keeper, "Dev"), accounts.FindPlayer(taker, "Dev")));
        Assert.Equal(1, accounts.UnplayedUsers);
    }

    [Fact]
    public void AUserKeepsOnlyItsNewestTokensInAllItsZonesTogether()
    {
        StartWith(limits => limits with { MaxTokensPerUser = 3 });
        var accounts = Server.Accounts;
        var user = accounts.CreateUser();
        uint[] players = [accounts.PlayerOf(user, "Dev"), accounts.PlayerOf(user, "FormalCn")];
        var tokens = Enumerable.Range(0, 5).Select(i => accounts.IssueToken(players[i % 2])).ToList();

        bool[] working = [.. tokens.Select(token => accounts.Authenticate(user, token) is not null)];
        Assert.Equal([false, false, true, true, true], working);
    }

    [Fact]
    public void BoardsNamesAndAchievementsCostTheSameHoweverManyPlayersStrangersMade()
    {
        StartWith(limits => limits with { MaxRanked = 3 });
        var client = ClientFrom(Owner);
        var me = GuestOn(client, "phone");
        var day = clock.GetUtcNow().ToUnixTimeSeconds() / 86_400 * 86_400;
        Server.Players.Restore(
            PlayerOf(me),
            new Player
            {
                SeqId = 1,
                Layer = 7,
                CreatedAt = day + 60,
                Name = "Delver",
            }
        );
        var deeper = Crowd(count: 2, layer: 9, createdAt: day - 60);
        JsonObject Call(string path) => Envelope(client.Send(Authorized(me, HttpMethod.Get, ZoneCall("Dev", path))));
        // What the process allocated for one call, the least of a few: other tests only ever add to it.
        long Allocated(string path) =>
            Enumerable
                .Range(0, 3)
                .Min(_ =>
                {
                    var before = GC.GetTotalAllocatedBytes(precise: true);
                    Assert.Equal(Success, CodeOf(Call(path)));
                    return GC.GetTotalAllocatedBytes(precise: true) - before;
                });
        string[] paths = ["rank?type=layer&num=3", "achievement", "rename?name=Miner"];
        var few = paths.Select(Allocated).ToList();

        Crowd(count: 20_000, layer: 1, createdAt: day + 120);
        var many = paths.Select(Allocated).ToList();
        for (var i = 0; i < paths.Length; i++)
            Assert.True(many[i] < few[i] * 2 + 64_000, $"{paths[i]} took {many[i]} bytes, against {few[i]} before");

        var board = Call("rank?type=layer&num=3")["data"]!;
        string[] top = [.. deeper.Select(id => $"{id}"), $"{PlayerOf(me)}"];
        Assert.Equal(top, board["items"]!.AsArray().Select(row => (string)row!["id"]!));
        Assert.Equal(2, (int)board["myRank"]!);
        var today = Call($"rank?type=layer.date.{clock.GetUtcNow():yyyyMMdd}&num=3")["data"]!;
        Assert.Equal(0, (int)today["myRank"]!);
        Assert.Equal("7", (string)Call("achievement")["data"]!["achievements"]!["max_layer"]!);
        Assert.Equal(NameExist, CodeOf(Call("rename?name=CROWD5")));
    }

    /// <summary>Players that have played, made straight into the server's store, as a crowd's guests end up.</summary>
    private List<uint> Crowd(int count, int layer, long createdAt) =>
        Server.Database.Transaction(() =>
        {
            var accounts = Server.Accounts;
            var made = new List<uint>();
            for (var i = 0; i < count; i++)
            {
                var player = accounts.PlayerOf(accounts.CreateUser(), "Dev");
                var game = new Player
                {
                    SeqId = 1,
                    Layer = layer,
                    CreatedAt = createdAt + i,
                    Name = $"crowd{i}",
                };
                Server.Players.Restore(player, game);
                made.Add(player);
            }
            return made;
        });

    private static (uint UserId, string Token) Entered(JsonObject answer) =>
        ((uint)answer["data"]!["user_id"]!, (string)answer["data"]!["token"]!);

    private uint PlayerOf((uint UserId, string Token) guest) => Server.Accounts.FindPlayer(guest.UserId, "Dev")!.Value;

    /// <summary>The rows that name the guest or its players, in every table that a guest can fill.</summary>
    private long RowsOf((uint UserId, string Token) guest)
    {
        const string Players = "player_id in (select id from players where user_id = ?)";
        string[] counts =
        [
            .. (
                (string[])["games", "purchases", "notifications", "reserved_names", "short_link_makers", "tokens"]
            ).Select(table => $"select count(*) from {table} where {Players}"),
            "select count(*) from players where user_id = ?",
            "select count(*) from users where id = ?",
        ];
        return counts.Sum(count => Server.Database.Scalar(count, guest.UserId) ?? 0);
    }

    /// <summary>A batch of one entry for the game server under the guest's token, as a device sends its login.</summary>
    private HttpResponseMessage Upload(
        HttpClient client,
        (uint UserId, string Token) guest,
        uint deviceId,
        SystemMsgType kind,
        IMessage request
    )
    {
        var batch = new SyncOpLogBatchReq
        {
            DeviceId = deviceId,
            LogLogs =
            {
                new OpLogItem { MsgId = (int)kind, Data = request.ToByteString() },
            },
        };
        using var upload = Authorized(guest, HttpMethod.Post, Server.Url);
        upload.Content = new ByteArrayContent(batch.ToByteArray());
        return client.Send(upload);
    }

    private HttpResponseMessage UploadLog(HttpClient client, (uint UserId, string Token) guest)
    {
        using var upload = Authorized(guest, HttpMethod.Put, new Uri(Server.Url, "api/qx/log/upload"));
        upload.Content = new ByteArrayContent("a device's log"u8.ToArray());
        return client.Send(upload);
    }

    /// <summary>Logs a new device in to the game server with the guest, and gives the id that it was handed.</summary>
    private uint LogInToGame(HttpClient client, (uint UserId, string Token) guest)
    {
        using var answer = Upload(client, guest, 0, SystemMsgType.UserData, new UserDataReq());
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return UserDataResp.Parser.ParseFrom(answer.Content.ReadAsStream()).DeviceId;
    }

    private long? Count(string table) => Server.Database.Scalar($"select count(*) from {table}");

    private Uri ZoneCall(string zone, string path) => new(Server.BaseUrl(zone) + "api/qx/" + path);

    private static HttpRequestMessage Authorized((uint UserId, string Token) guest, HttpMethod method, Uri url)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Add("Uid", $"{guest.UserId}");
        request.Headers.TryAddWithoutValidation("Authorization", guest.Token);
        return request;
    }

    private HttpRequestMessage ReceiptOf((uint UserId, string Token) guest, string transaction) =>
        Posted(
            guest,
            "iap/v2",
            new()
            {
                ["module"] = "tarnby",
                ["userId"] = guest.UserId,
                ["receiptData"] = new JsonObject
                {
                    ["Store"] = "Simulated",
                    ["TransactionID"] = transaction,
                    ["ProductType"] = (int)ProductType.ProductGift,
                },
            }
        );

    private HttpRequestMessage PlatformOrder((uint UserId, string Token) guest) =>
        Posted(guest, "pay", new() { ["productId"] = (int)ProductType.ProductGift, ["gwType"] = "ALIPAY" });

    private HttpRequestMessage Posted((uint UserId, string Token) guest, string path, JsonObject body)
    {
        var request = Authorized(guest, HttpMethod.Post, ZoneCall("Dev", path));
        request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        return request;
    }
}
