/*
 * Drives a device's requests end to end: Play starts a device against a running server and syncs
 * it, Gs or the Earn and Misbehave helpers queue requests, and the tests read the outcome from the
 * device's database, its reported errors and the server's player. Stopping the server, shifting
 * the clock or planting rows forces the delays and failures. The last test runs an AsyncExecutor
 * on its own, without a game.
 */
using System.Text;
using Tarnby.Protocol;

namespace Tarnby.Backend.Tests;

public sealed class PipelineTests : ToyGame
{
    [Fact]
    public void RequestsRunInOrderAndARefusalLeavesNoTrace()
    {
        Play();
        World.StopServer();

        Device.Earn(times: 2);
        var refusal = Device.Misbehave("refuse");
        Assert.Equal(0, Device.Earn().Code);

        var opLogs = DB.GetAllOpLog(Pid);
        Assert.Equal((7, "no"), (refusal.Code, refusal.Msg));
        // Play leaves the sequence at 1, so the three earnings get 2, 3 and 4. The refusal ran
        // between 3 and 4 and took no number.
        Assert.Equal([2u, 3u, 4u], opLogs.SeqIds());
        Assert.Equal(opLogs.OrderBy(op => op.Timestamp), opLogs);
        Assert.All(opLogs, op => Assert.Equal(((int)BizMsgType.RateReward, 1u), (op.MsgId, op.CfgVersion)));
        Assert.Equal(opLogs[^1].Timestamp, DB.GetLastOperateAt(Pid));
    }

    [Theory]
    [InlineData("crash", "boom")]
    [InlineData("unsavable", "cannot save")]
    [InlineData("escape", "no script '../outside'")]
    [InlineData("loop", "past its budget")]
    [InlineData("hoard", "memory limit")]
    public void AScriptErrorIsUploadedAndCompletesWithItsCode(string how, string text)
    {
        Play();
        // The file exists just outside the script folder, so the escape case fails because the
        // name is refused and not because nothing is there.
        File.WriteAllText(ScriptManager.GetLuaScriptPath() + "/../outside.lua.out", "return true");

        Assert.Equal(-2, Device.Misbehave(how).Code);

        Assert.Equal([-2], Device.Recoveries);
        Assert.Equal(1u, Device.Stored.SeqId);
        Assert.Equal(2u, Consts.IncSeqId());
        var upload = Assert.Single(Directory.GetFiles(Path.Combine(World.Root, "server", "logs")));
        using var reader = new BinaryReader(File.OpenRead(upload), Encoding.UTF8);
        Assert.Contains(text, reader.ReadString());
    }

    [Fact]
    public void WhatAFailedScriptHadChangedIsNotStoredWithTheNextRequest()
    {
        Play();
        // The crash sets the diamonds to -100 before it raises its error. Had that survived, the
        // earning queued behind it would store -99 and not 1.
        Gs.RenameMiner(new() { NewName = "crash" }, _ => { });
        Device.Earn();

        AssertInStep(diamonds: 1);
    }

    [Theory]
    [InlineData(10_000, true, 0)]
    [InlineData(10_001, true, -5)]
    [InlineData(20_000, false, 0)]
    public void OnlyAnOfflineDeviceLimitsItsQueue(int waiting, bool offline, int code)
    {
        Play();
        OpLogManager.Destroy();
        OpLogManager.InitLogQueue([.. Enumerable.Repeat(new DataService.OpLogV1(), waiting)]);
        Device.IsOffline = offline;

        var result = Device.Earn();
        // A stopped manager keeps its queue for the next start, which would upload these.
        OpLogManager.InitLogQueue([]);

        Assert.Equal(code, result.Code);
        Assert.Equal(code == 0 ? 1 : 0, Device.Stored.Diamond);
    }

    [Fact]
    public void AFailedStoreIsReportedAndTheDeviceKeepsItsId()
    {
        Play();
        var deviceId = Consts.DeviceId;
        // Plants a row with sequence number 2, the one the next earning takes, so that storing
        // that earning breaks a constraint.
        DB.UpdatePlayerWithOpLog(Pid, [], new() { SeqId = 2 });

        Assert.Equal(-4, Device.Earn().Code);

        Assert.Equal([-4, -11, -4], Device.Errors.Select(error => error.Code));
        Assert.Equal("Constraint", Device.Errors[1].Msg);
        Assert.Null(DB.GetPlayer(Pid));
        Assert.Equal(deviceId, DB.GetDeviceId(Pid));
    }

    [Fact]
    public void ARequestWaitsForTheServerWhenTheClockWentBack()
    {
        Play();
        Device.Earn();
        Device.Sync();
        World.StopServer();
        World.Clock.Shift(TimeSpan.FromHours(-1));

        var completed = false;
        Gs.RateReward(new(), _ => completed = true);
        Device.Host.Advance(10);
        Assert.False(completed);

        World.StartServer();
        Device.Host.RunUntil(() => completed);
        AssertInStep(diamonds: 2);
    }

    [Fact]
    public void RequestsThatWaitForTheirTimeStillRunInTheOrderTheyWereMade()
    {
        Play();
        World.StopServer();
        World.Clock.Shift(TimeSpan.FromHours(-1));
        List<int> completed = [];
        Gs.RateReward(new(), _ => completed.Add(1));
        Device.Host.Advance(0.5f);
        Gs.RateReward(new(), _ => completed.Add(2));

        // Between the first request's retries and the second's.
        Device.Host.Advance(0.7f);
        // The requests were made at 0 and 0.5, and the clock is right again at 1.2. With retries a
        // second apart, the second request would try at 1.5, before the first at 2, and overtake
        // it if nothing held it back.
        World.Clock.Shift(TimeSpan.FromHours(1));
        Device.Host.RunUntil(() => completed.Count == 2);

        Assert.Equal([1, 2], completed);
    }

    [Fact]
    public void ARequestThatWaitsForItsTimeDoesNotReachTheNextSession()
    {
        Play();
        World.Clock.Shift(TimeSpan.FromHours(-1));
        Gs.RateReward(new(), _ => { });

        LogicInitor.Destroy();
        Device.Start();
        Device.Host.Advance(10);

        AssertInStep(diamonds: 0);
    }

    [Fact]
    public void ADestroyedWorkerDropsItsQueueAndLeavesNewWorkToTheNext()
    {
        var executor = new AsyncExecutor();
        using SemaphoreSlim started = new(0),
            release = new(0),
            done = new(0);
        List<string> ran = [];
        executor.Init();
        executor.RunAsync(() =>
        {
            started.Release();
            release.Wait();
        });
        executor.RunAsync(() => ran.Add("dropped"));
        // Waits until the worker is inside the first action, so that Destroy finds "dropped" still
        // queued behind it. That action stays blocked until the later work is queued, which shows
        // that Destroy does not wait for it.
        started.Wait();

        executor.Destroy();
        executor.RunAsync(() => throw new InvalidOperationException("Later actions still run."));
        executor.RunAsync(() => ran.Add("kept"));
        executor.RunAsync(() => done.Release());
        release.Release();
        executor.Init();
        done.Wait();
        executor.Destroy();

        Assert.Equal(["kept"], ran);
    }
}
