/*
 * Tests how a login decides between the game stored on a device and the one on the server, and
 * which error code ends it when neither will do. Most scenarios play a device, stop the server or
 * swap the device so that the two copies drift apart, then log in again and compare diamonds, of
 * which each Earn gives one. World, the current Device and Pid come from ToyGame and are shared by
 * the steps of a test, so their order matters: LogicInitor has to be initialised before
 * Device.LogIn, and SwitchTo changes which device the later calls act on.
 */
using Google.Protobuf;
using Tarnby.Engine;
using Tarnby.Protocol;

namespace Tarnby.Backend.Tests;

public sealed class LoginTests : ToyGame
{
    /// <summary>
    /// The server has 3 + 10 = 13 when the first device earns one more on its old copy of 3. That
    /// upload is refused with 10005, and after its local data is cleared the device gets 13: the
    /// diamond earned apart is lost.
    /// </summary>
    [Fact]
    public void ASecondDeviceTakesOverAndTheFirstRecovers()
    {
        Play("first");
        Device.Earn(times: 3);
        Device.Sync();
        Assert.Equal(3, Play("second").Diamond);
        Device.Earn(times: 10);
        Device.Sync();

        World.StopServer();
        SwitchTo("first").Start();
        Device.Earn();
        World.StartServer();
        Device.Host.RunUntil(() => Device.Errors is [{ Code: 10005 }, ..]);
        DB.Clear(Pid);

        Assert.Equal(13, Play("first").Diamond);
        Device.Earn();
        AssertInStep(diamonds: 14);

        // The second still has its old copy; at login it learns that it is outdated, and takes over in its turn.
        Assert.Equal(14, Play("second").Diamond);
        Device.Earn();
        AssertInStep(diamonds: 15);
        Assert.Empty(Device.Errors);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(300)]
    public void ACopyOfADeviceThatPlayedOnApartTakesTheServersGame(int playedOn)
    {
        Play("first");
        Device.Earn();
        Device.Sync();
        // The game and its database are closed first, so that the files are complete and no longer
        // in use when they are copied.
        LogicInitor.Destroy();
        DB.Close();
        var copy = Path.Combine(World.Root, "copy");
        foreach (var file in Directory.GetFiles(Path.Combine(World.Root, "first"), "*", SearchOption.AllDirectories))
        {
            var path = Path.Combine(copy, Path.GetRelativePath(Path.Combine(World.Root, "first"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(file, path);
        }

        // The copy plays on its own, without the server; the first meanwhile uploads other operations under the numbers.
        World.StopServer();
        SwitchTo("copy").Start();
        Device.Earn(times: 2);
        LogicInitor.Destroy();
        World.StartServer();
        Play("first");
        Device.Earn(times: playedOn);
        Device.Sync();
        var served = World.ServerPlayer;

        World.StopServer();
        SwitchTo("copy").Start();
        World.StartServer();
        Device.Host.RunUntil(() => Device.Errors is [{ Code: 10005 }, ..]);
        // The copy's two operations must not have been added to the server's game, although their
        // numbers match ones the server already has from the first device.
        Assert.Equal(served, World.ServerPlayer);

        DB.Clear(Pid);
        // With 3 played on, the server has 1 + 3 = 4, and one more earned gives 5; the copy's own
        // two do not count.
        Assert.Equal(1 + playedOn, Play("copy").Diamond);
        Device.Earn();
        AssertInStep(diamonds: 2 + playedOn);
    }

    /// <summary>
    /// One diamond is synced and two are earned offline. Whichever way the local data is broken,
    /// the next login ends with the server's 1 and not with 3, and without an error. A lone 0xFF is
    /// a number cut short, which protobuf cannot parse.
    /// </summary>
    [Theory]
    [InlineData("gap")]
    [InlineData("damaged snapshot")]
    [InlineData("lost device id")]
    public void ALocalCopyThatCannotGoOnGivesWayToTheServers(string fault)
    {
        Play();
        Device.Earn();
        Device.Sync();
        World.StopServer();
        Device.Earn(times: 2);
        if (fault == "gap")
            DB.DeleteOpLog(Pid, 3);
        else if (fault == "damaged snapshot")
            DB.UpdatePlayer(Pid, 0, [0xFF]);
        else
            DB.SetDeviceId(Pid, 0);
        LogicInitor.Destroy();
        World.StartServer();

        Assert.Equal(1, Play().Diamond);
        AssertInStep(diamonds: 1);
    }

    [Fact]
    public void LocalOperationsSurviveTheWrapOfTheirNumbers()
    {
        Play();
        // The snapshot's number is two below the last uint, so four operations run over the end:
        // uint.MaxValue, then 0, 1 and 2. An order by plain size would put the last one first. The
        // second Play is needed to take up the changed snapshot.
        var nearWrap = new Player { SeqId = uint.MaxValue - 2 }.ToByteArray();
        World.Server.Database.Execute("update games set snapshot = ?", nearWrap);
        Play();
        World.StopServer();
        Device.Earn(times: 4);
        Assert.Equal([uint.MaxValue, 0u, 1u, 2u], DB.GetAllOpLog(Pid).SeqIds());
        LogicInitor.Destroy();
        World.StartServer();

        Assert.Equal(4, Play().Diamond);
        AssertInStep(diamonds: 4);
    }

    /// <summary>
    /// Without the server the stored player is used if the clock has moved by 20 seconds, but not
    /// by an hour; then the login ends with -3, as it does for an unusable answer.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(3600, -3)]
    public void AnOfflineStartNeedsAnUntouchedClock(int shiftSeconds, int code)
    {
        Play();
        World.StopServer();
        World.Clock.Shift(TimeSpan.FromSeconds(shiftSeconds));
        SwitchTo("phone");
        LogicInitor.Init();

        Assert.Equal(code, Device.LogIn().Error.Code);
    }

    /// <summary>
    /// A server that answers with a refusal is not treated like one that is down: the stored player
    /// is not used and its code 3 reaches the caller.
    /// </summary>
    [Fact]
    public void ARefusedTokenEndsTheLoginEvenWithAStoredPlayer()
    {
        Play();
        World.Server.Accounts.RevokeTokens(World.Account.Uid);
        LogicInitor.Init();

        Assert.Equal(3, Device.LogIn().Error.Code);
    }

    [Theory]
    [InlineData("", 200)]
    [InlineData("garbage", 200)]
    [InlineData("<html>", 502)]
    public void AnUnusableAnswerIsAnHttpError(string body, int status)
    {
        // The fake gives each request the same answer, so the scripts are updated before the
        // device is pointed at it.
        using var fake = new FakeServer((_, _) => (Reply)body with { Status = status });
        Device.UpdateScripts();
        LogicInitor.Init();
        Device.ConnectTo(fake.Url);

        Assert.Equal(-3, Device.LogIn().Error.Code);
        Assert.Null(DB.GetPlayer(Pid));
    }

    [Fact]
    public void ASilentServerIsGivenTwoSeconds()
    {
        Play();
        using var release = new ManualResetEventSlim();
        // Holds its answer until release is set, or five seconds at most. The event is declared
        // before the server and so is disposed after it, as the handler still waits on it.
        using var silent = new FakeServer((_, _) => new Reply([], release.Wait(5000) ? 200 : 504));
        LogicInitor.Init();
        Device.Host.WaitsForBackground = false;
        var start = Time.Running;

        var request = new MyWebRequest(silent.Url, [], timeoutS: 2);
        Device.Host.RunUntil(() => !request.KeepWaiting || Time.Running - start > 3.1);
        SpinWait.SpinUntil(() => !request.KeepWaiting);
        release.Set();

        Assert.Equal(HttpFailure.Aborted, request.State.Failure);
        Assert.True(Time.Running - start >= 2);
    }

    /// <summary>
    /// Text that is not Lua already fails in Init, and Earn then gives -8 as well. A loader that
    /// runs but defines too little passes Init and fails at the login, after which Earn gives -2.
    /// </summary>
    [Theory]
    [InlineData("this is not Lua", false)]
    [InlineData("config = {}", true)]
    public void ScriptsThatCannotTakeThePlayerEndTheLogin(string loader, bool loads)
    {
        Play();
        World.WriteModule("loader", loader);
        SwitchTo("phone").UpdateScripts();

        Assert.Equal(loads, LogicInitor.Init());
        Assert.Equal(-8, Device.LogIn().Error.Code);
        Assert.Equal(loads ? -2 : -8, Device.Earn().Code);
    }

    /// <summary>
    /// The dispatch function added at the end replaces an earlier one of that name. A Lua error
    /// calls the recover handler, which destroys the logic, and neither callback runs; a code set
    /// in UserError lets the login end normally, noted as 0.
    /// </summary>
    [Theory]
    [InlineData("error('boom')", false)]
    [InlineData("UserError.Code = 7", true)]
    public void TheLoginGoesOnAfterARefusedRepairButNotAfterARestart(string repair, bool goesOn)
    {
        World.WriteModule("loader", $"{ToyRules.Source()}\nfunction dispatch() {repair} end");
        Device.UpdateScripts();
        LogicInitor.Init();
        LogicInitor.SetRecover((_, _) => LogicInitor.Destroy());

        List<int> endings = [];
        Stage.Services.StartRoutine(
            UserData.UserDataReq(Stage.Services, _ => endings.Add(0), (code, _) => endings.Add(code))
        );
        // A fixed time is run, since after a restart there is no ending to wait for.
        Device.Host.Advance(5);

        Assert.Equal(goesOn ? [0] : [], endings);
        Assert.Empty(Device.Host.Exceptions);
    }

    [Fact]
    public void LocalBansGrowAndReachTheLogin()
    {
        Play();
        Assert.Equal(300, Api.ForbiddenUserLogin());
        World.Clock.Advance(TimeSpan.FromSeconds(100));
        Assert.Equal(200, DB.GetUserForbiddenLoginLeftTime(Pid));
        // Each further ban is longer than the one before: 300 seconds, an hour, a day, two days.
        // The login may report up to two seconds less, as the clock runs on in between.
        Assert.Equal([3600, 86400, 2 * 86400], Enumerable.Range(0, 3).Select(_ => Api.ForbiddenUserLogin()));

        LogicInitor.Init();
        Assert.InRange(Device.LogIn().Resp.ForbiddenLoginLeftTime, 2 * 86400 - 2, 2 * 86400);
        Api.UnForbiddenUserLogin();
        Assert.Equal(0, DB.GetUserForbiddenLoginLeftTime(Pid));
    }
}
