/*
 * Checks the path of an operation from the device's queue and database to the server, and what
 * comes back: acknowledgements, errors and notifications. Play brings a device into the game,
 * Device.Earn books an operation, and AssertInStep then checks that device and server agree on the
 * diamonds. Tests stop the server, swap in a FakeServer or alter queue and sequence numbers in
 * between to force a resend, a refusal or a flush. Time is the host's and moves when a test
 * advances it, so the order of advancing, stopping and starting is part of each case.
 */
using System.Net;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Tarnby.Engine;
using Tarnby.Protocol;

namespace Tarnby.Backend.Tests;

public sealed class UploadTests : ToyGame
{
    [Fact]
    public void OperationsTravelInBatchesOfAHundredAndAnIdleDeviceSendsNothing()
    {
        Play();
        // Lets whatever Play left waiting go to the real server, so that the fake counts none of
        // it.
        Device.Host.Advance(10);
        List<int> sizes = [];
        using var fake = new FakeServer(
            (_, body) =>
            {
                var items = SyncOpLogBatchReq.Parser.ParseFrom(body).LogLogs;
                sizes.Add(items.Count);
                // Acknowledging the last number of a batch lets the next one follow. An empty
                // request would add a 0 to the sizes before failing here, so the exact list also
                // proves that the idle device stays silent.
                return Reply.Of(new SyncOpLogBatchResp { SeqId = items[^1].SeqId });
            }
        );
        Device.ConnectTo(fake.Url);

        Consts.SetSeqId(251);
        // Play used number 1, so the 250 operations run from 2 to 251, the value that the counter
        // was set to above.
        OpLogManager.InitLogQueue([
            .. Enumerable.Range(2, 250).Select(n => new DataService.OpLogV1 { SeqId = (uint)n }),
        ]);
        Device.Host.Advance(30);

        Assert.Equal([100, 100, 50], sizes);
    }

    [Fact]
    public void MissingOperationsAreResentFromTheDatabase()
    {
        Play();
        World.StopServer();
        Device.Earn(times: 5);
        // The server holds operation 1 and the five digs are 2 to 6, but the queue now starts
        // after 4. The ones between have to come out of the database.
        OpLogManager.InitLogQueue(DB.GetOpLogAfter(Pid, 4));
        World.StartServer();

        AssertInStep(diamonds: 5);
        Assert.Empty(Device.Errors);
    }

    [Fact]
    public void AGapThatCannotBeFilledIsReported()
    {
        Play();
        // Moves the counter on from 1, so the next operation leaves a gap whose numbers are in
        // neither the queue nor the database. The server must stay at 1.
        Consts.SetSeqId(5);
        Device.Earn();

        Device.Host.RunUntil(() => Device.Errors is [{ Code: 10001 }]);
        Assert.Equal(1u, World.ServerPlayer.SeqId);
    }

    [Fact]
    public void EntriesWithoutANumberLeaveTheQueueJustBeforeTheWrap()
    {
        Play();
        // Puts the server's player 0x10000000 numbers before the 32-bit counter wraps; the Play
        // below takes that over to the device. Read with wrap-around, 0 lies ahead of this number,
        // so an entry still at 0 could pass for one not yet acknowledged and stay in the queue.
        World.Server.Database.Execute("update games set snapshot = ?", new Player { SeqId = 0xF0000000 }.ToByteArray());
        Play();

        Api.InsertOpLog(2, new LastDeviceIdUpdateReq { DeviceId = Consts.DeviceId });
        Api.QueueSyncOperation();
        Device.Earn();

        AssertInStep(diamonds: 1);
    }

    [Theory]
    [InlineData("diverge", "a different checksum")]
    [InlineData("stall", "past its budget")]
    [InlineData("bloat", "memory limit")]
    public void TheServerKeepsWhatCameBeforeAnOperationThatItCannotReplay(string how, string logged)
    {
        Play();
        Device.Earn(times: 2);
        Device.Misbehave(how);
        Device.Earn();

        // The device gets the same code for all three causes; the server's log tells them apart.
        // The pattern allows further errors after the first.
        Device.Host.RunUntil(() => Device.Errors is [{ Code: 10004 }, ..]);
        // The good operations before it run again, in rules loaded afresh after one that ran away.
        Assert.Equal(new Player { SeqId = 3, Diamond = 2 }, World.ServerPlayer);
        Assert.Contains(World.ServerLog, line => line.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void OperationsAreReplayedWithTheScriptsThatMadeThem()
    {
        Play();
        World.StopServer();
        Device.Earn(times: 2);
        LogicInitor.Destroy();
        World.WriteModule("loader", ToyRules.Source(wage: 100));
        World.StartServer();

        SwitchTo("phone").Start();
        Device.Earn();

        // The two digs made offline count 1 each under the old wage and the last one 100.
        // Replaying the old ones with the new scripts would give 300 and part the server from the
        // device.
        AssertInStep(diamonds: 102);
    }

    [Fact]
    public void NotificationsComeOnceASessionUntilTheyAreActedOn()
    {
        Play();
        World.Server.Notifications.SendMail(Pid, "{}");
        World.Server.Notifications.SendOrder(Pid, productType: 5);
        World.Server.Notifications.SendAdReward(Pid);
        Device.Sync();
        Device.Sync();
        // Two syncs brought three entries and not six, so an entry is not repeated within a
        // session. They are the mail, the order and the ad reward, which is why index 1 below is
        // the order.
        Assert.Equal([0, 1, 6], Device.Notifies.Select(notify => notify.Type));

        Gs.GetObject(new() { Type = 1, Id = Order.Parser.ParseFrom(Device.Notifies[1].Data).OrderId }, _ => { });
        // The sync carries the collected order to the server before Play opens a new session,
        // where the mail and the ad reward come again.
        Device.Sync();
        Play();
        Assert.Equal([0, 6], Device.Notifies.Select(notify => notify.Type));

        Gs.DeleteEmail(new() { EmailId = Email.Parser.ParseFrom(Device.Notifies[0].Data).Id }, _ => { });
        Device.Sync();
        Play();
        Assert.Equal([6], Device.Notifies.Select(notify => notify.Type));
    }

    [Fact]
    public void ManyNotificationsComeAHundredAnAnswerOldestFirstAndNoneIsLeftOut()
    {
        Play();
        World.Server.Database.Transaction(() =>
        {
            for (var order = 0; order < 250; order++)
                World.Server.Notifications.SendOrder(Pid, productType: 5);
        });

        Device.Sync();
        // The three syncs bring 100, 100 and 50 of the 250 orders.
        Assert.Equal(100, Device.Notifies.Count);
        Device.Sync();
        Device.Sync();
        // The ids are compared as numbers, since as text 10 would sort before 9.
        var ids = Device.Notifies.Select(notify => Number.Int64(Order.Parser.ParseFrom(notify.Data).OrderId)).ToList();
        Assert.Equal(250, ids.Distinct().Count());
        Assert.Equal(ids.Order(), ids);
    }

    [Fact]
    public void AGuestBoundToAnAccountPlaysOnAndItsTokenIsNotLogged()
    {
        Play();
        var user = World.Server.Accounts.CreateUser();
        World.Server.Accounts.MovePlayer(Pid, user);
        Device.Earn();

        // The message of error 10010 is itself JSON with the account, its player and a new token.
        // Once InitUser has taken these over, the dig that was refused goes through.
        Device.Host.RunUntil(() => Device.Errors is [{ Code: 10010 }]);
        var account = JsonNode.Parse(Device.Errors[0].Msg)!;
        var token = (string)account["token"]!;
        Assert.Equal(user, (uint)account["user_id"]!);
        Consts.InitUser(user, (uint)account["player_id"]!, token, "Test");

        AssertInStep(diamonds: 1);
        Assert.Contains(Device.Host.Logged, line => line.Message.Contains("10010"));
        Assert.DoesNotContain(Device.Host.Logged, line => line.Message.Contains(token));
    }

    // The limits serve the server's own players first: a guest's device becomes one where it plays, not where it only
    // logs in, and a restart remembers it. Its token is no password: the address is no owner's for logins and resets.
    [Fact]
    public void ADeviceThatPlaysMakesItsAddressOneOfTheServersOwnPlayers()
    {
        // The device calls from the address that the server listens at.
        var device = IPAddress.Parse(World.Server.Url.Host);
        SwitchTo("phone").Start();
        Assert.False(World.Server.KnownAddresses.IsPlayer(device), "A device that only logged in became a player.");

        Device.Earn();
        // The sync gets the dig to the server before its address is looked up; the check above had
        // to come before the dig.
        Device.Sync();
        Assert.True(World.Server.KnownAddresses.IsPlayer(device), "A device that played is no player.");
        Assert.False(
            World.Server.KnownAddresses.IsKnown(Consts.Uid, device),
            "Playing with a token made the address known to the account's logins and resets, as a password does."
        );
        World.StopServer();
        World.StartServer();
        Assert.True(World.Server.KnownAddresses.IsPlayer(device), "A restart forgot the device that played.");
    }

    /// <summary>
    /// An answer with a code is reported as that error. A 502 with a body that is no JSON gives
    /// neither an error nor the offline state, while an unreadable body under status 200 does set
    /// the device offline.
    /// </summary>
    [Theory]
    [InlineData("""{"code":3,"msg":"who?"}""", 401, 3, false)]
    [InlineData("<html>", 502, null, false)]
    [InlineData("garbage", 200, null, true)]
    public void AFailedUploadIsReportedAndTriedAgain(string body, int status, int? code, bool offline)
    {
        Play();
        using var fake = new FakeServer((_, _) => (Reply)body with { Status = status });
        Device.ConnectTo(fake.Url);
        Device.Earn();
        Device.Host.Advance(4.5f);

        Assert.Equal((code, offline), (Device.Errors.FirstOrDefault()?.Code, Device.IsOffline));
        Device.ConnectTo(World.Account.Url);
        // The dig was booked once and refused by the fake, so a total of 1 shows that it was kept
        // and neither lost nor doubled.
        AssertInStep(diamonds: 1);
    }

    [Fact]
    public void AZoneChosenWhileTheBackendRunsTakesEffectAtItsNextStart()
    {
        Play();
        World.StopServer();
        // The way out to another zone books the digging after the zone has changed, and sends it to this zone's server.
        Device.ZoneId++;
        Device.Earn();
        Device.ZoneId--;

        // The dig lands in the zone that was running, in its stored player and its operation log,
        // although ZoneId had another value at that moment.
        Assert.Equal(1, Device.Stored.Diamond);
        Assert.Single(DB.GetAllOpLog(Pid));
        World.StartServer();
        AssertInStep(diamonds: 1);
    }

    /// <summary>
    /// In ServerGone the server stops right before the flush, so the device has yet to find out; in
    /// KnownOffline it has already noticed.
    /// </summary>
    public enum Flushing
    {
        ServerUp,
        ServerGone,
        KnownOffline,
    }

    [Theory]
    [InlineData(Flushing.ServerUp)]
    [InlineData(Flushing.ServerGone)]
    [InlineData(Flushing.KnownOffline)]
    public void AFlushSendsWhatWaitsAtOnceAndEndsWhenTheServerCannotTakeIt(Flushing flushing)
    {
        Play();
        if (flushing == Flushing.KnownOffline)
        {
            World.StopServer();
            Device.Earn();
            Device.Host.RunUntil(() => Device.IsOffline);
        }
        Device.Earn(times: 3);
        if (flushing == Flushing.ServerGone)
            World.StopServer();
        var (started, flushed) = (Time.Running, false);
        OpLogManager.Flush(TimeSpan.FromSeconds(2), () => flushed = true);
        // Sooner than the pause that gathers the operations of a moment into one batch.
        Device.Host.RunUntil(() => flushed, 1);

        var waiting = OpLogManager.GetQueueLen();
        if (flushing == Flushing.ServerUp)
            Assert.Equal((0u, Device.Stored), (waiting, World.ServerPlayer));
        else
        {
            Assert.True(waiting > 0);
            // The flush may take 2 seconds, so ending within 0.5 shows that it gave up on the
            // failure and did not wait for its limit.
            Assert.True(Time.Running - started < 0.5, $"The flush took {Time.Running - started} s offline.");
            World.StartServer();
            // KnownOffline booked one dig before the three that the cases share.
            AssertInStep(diamonds: flushing == Flushing.KnownOffline ? 4 : 3);
        }
    }

    [Theory]
    [InlineData(500)]
    [InlineData(200)]
    public void AFlushEndsAtTheFirstAnswerThatTakesNothing(int status)
    {
        Play();
        // An error of the server's own, or an answer that acknowledges none of what was sent.
        using var fake = new FakeServer(
            (_, _) =>
                status == 200
                    ? Reply.Of(new SyncOpLogBatchResp { SeqId = 0 })
                    : new Reply("""{"code":500,"msg":"busy"}"""u8.ToArray(), status)
        );
        Device.ConnectTo(fake.Url);
        Device.Earn();
        var (started, flushed) = (Time.Running, false);
        OpLogManager.Flush(TimeSpan.FromSeconds(2), () => flushed = true);
        Device.Host.RunUntil(() => flushed, 1);

        Assert.True(Time.Running - started < 0.5, $"The flush took {Time.Running - started} s.");
        // What was not taken stays queued, although the flush has called back.
        Assert.True(OpLogManager.GetQueueLen() > 0);
    }

    [Fact]
    public void AFlushOfAServerThatDoesNotAnswerEndsInTime()
    {
        Play();
        using var answered = new ManualResetEventSlim();
        using var fake = new FakeServer(
            (_, _) =>
            {
                answered.Wait(TimeSpan.FromSeconds(10));
                return "";
            }
        );
        Device.ConnectTo(fake.Url);
        Device.Earn();
        // Keeps the host from waiting for the hanging request, so that its clock can pass the 2
        // seconds: at 1.9 the flush is still open and at 2.1 it has ended.
        Device.Host.WaitsForBackground = false;
        var flushed = false;
        OpLogManager.Flush(TimeSpan.FromSeconds(2), () => flushed = true);
        Device.Host.Advance(1.9f);
        Assert.False(flushed);
        Device.Host.Advance(0.2f);
        Assert.True(flushed);
        // Frees the handler now; it would otherwise hold its thread for up to 10 seconds while the
        // fake is being disposed.
        answered.Set();
    }
}
