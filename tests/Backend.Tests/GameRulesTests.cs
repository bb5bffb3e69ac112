/*
 * Runs devices against a real server with the game's own rules, from the first download to the
 * upload of operations made offline. World holds the server and the data folders, and a device
 * opened again under the same name goes on from what the last one stored.
 */
using Google.Protobuf;
using Tarnby.Protocol;

namespace Tarnby.Backend.Tests;

/// <summary>The whole road, with the game's own rules.</summary>
public sealed class GameRulesTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AFirstStartDownloadsTheScriptsAndLogsIn()
    {
        using var device = world.Open();
        var player = device.Start();

        Assert.Equal(UpdateHolder.UpdateStage.Complete, device.Stages[^1]);
        Assert.Equal(1, Config.GetInstance()!.version);
        Assert.NotEmpty(Config.GetInstance()!.payConfigs);
        Assert.NotEmpty(LuaEnvManager.getSensitiveWords()!);
        Assert.Single(player.Miners);
        Assert.InRange(world.Clock.GetUtcNow().ToUnixTimeSeconds() - player.CreatedAt, 0, 5);
        // The repair made at login is the one operation so far.
        Assert.Equal(1u, device.Stored.SeqId);
        Assert.Empty(device.Host.Exceptions);
    }

    [Fact]
    public void OperationsMadeOfflineArriveOnceAndGiveTheSameBytes()
    {
        // Fetches the rules and logs in while the server is up, so that the sessions below can
        // start without it.
        world.Play().Dispose();
        world.StopServer();
        for (var session = 1; session <= 2; session++)
        {
            using var offline = world.Open();
            offline.Start();
            Assert.Equal(0, offline.ClaimDiamonds(mailId: 1000 + session).Code);
            for (var room = 0; room < 40; room++)
                offline.DigRoom();
            Assert.True(offline.IsOffline);
        }

        world.StartServer();
        using var device = world.Play();

        Assert.Equal(device.Stored.ToByteArray(), world.ServerPlayer.ToByteArray());
        // Four logins: this first one, two offline and the last. A session is one claim and 40
        // rooms of two operations, so 81, and the total is 4 + 162 = 166.
        Assert.Equal(4 + 2 * 81u, world.ServerPlayer.SeqId); // One repair for each login, and both sessions whole.
        Assert.Empty(DataService.DB.GetAllOpLog(world.Account.Pid));
        Assert.Empty(device.Errors);
        Assert.Empty(world.ServerLog);
    }

    [Fact]
    public void TheSelfTestModeRunsTheScriptsTestsBeforeTheGame()
    {
        using var device = world.Open();
        // The flag is static, so it must be reset even when the start fails, or later tests would
        // run in this mode.
        LuaEnvManager.RunTest = true;
        try
        {
            device.Start();
        }
        finally
        {
            LuaEnvManager.RunTest = false;
        }

        Assert.Contains(device.Host.Logged, line => line.Message == "Run test: TestSerialize");
        Assert.False(device.Host.HasQuit);
    }
}
