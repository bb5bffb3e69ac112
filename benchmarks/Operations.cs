/*
 * Measures single operations on the device and the replay of a long queue of them by the server.
 * Upgrade runs with the server stopped and divides the median time of an operation by that of a
 * bare database write of the same player. Sync fills the queue offline, restarts the server and
 * times only the catching up.
 */
using System.Diagnostics;
using Google.Protobuf;
using Tarnby.Backend;
using Tarnby.Backend.Harness;
using Tarnby.Protocol;
using Tarnby.Storage;

namespace Tarnby.Benchmarks;

/// <summary>The road of an operation, through the real rules, database and server.</summary>
internal static class Operations
{
    /// <summary>One upgrade with 1,000 miners, against the least that storing its snapshot can cost.</summary>
    public static void Upgrade()
    {
        const int Runs = 300;
        const int Miners = 1000;
        using var world = new World();
        using var device = world.Play();
        world.StopServer();
        // The enlarged player has to be stored before device.Start() below, whose first miner is
        // the one upgraded.
        DataService.DB.UpdatePlayer(Consts.Pid, 0, WithMiners(device.Stored, Miners).ToByteArray());
        var upgrade = new MinerUpgradeReq { MinerId = device.Start().Miners[0].Id, UpgradeLevel = 1 };

        var operation = Figure.MedianMilliseconds(
            Runs,
            () =>
            {
                if (device.Run<MinerUpgradeResp>(done => Gs.MinerUpgrade(upgrade, done)).Error is { Code: not 0 } error)
                    throw new InvalidOperationException($"The upgrade was refused: {error}");
            }
        );

        var player = device.Stored;
        // With fewer miners the snapshot would shrink, and both medians would describe a smaller
        // player than intended.
        if (player.Miners.Count != Miners)
            throw new InvalidOperationException("The rules dropped some of the miners.");
        using var db = new Database(Path.Combine(world.Root, "floor.db"));
        // The row must exist already, since an update that matches no row would store nothing and
        // make the floor too low.
        db.ExecuteScript("create table snapshot (data blob); insert into snapshot values (NULL)");
        var floor = Figure.MedianMilliseconds(
            Runs,
            () =>
            {
                // Changes the player each run, so that no write repeats the bytes already stored.
                player.SeqId++;
                db.Transaction(() => db.Execute("update snapshot set data = ?", player.ToByteArray()));
            }
        );

        Figure.Print("operation_ms", operation);
        Figure.Print("operation_floor_ms", floor);
        Figure.Print("operation_ratio", operation / floor);
    }

    /// <summary>10,000 operations made offline, until the server has replayed them all.</summary>
    public static void Sync()
    {
        using var world = new World();
        using var device = world.Play();
        world.StopServer();
        // Digs until the queue reaches its limit, all before the clock starts, so the time holds
        // only the replay.
        while (OpLogManager.GetQueueLen() < Consts.MaxUnSyncOpLogNum)
            device.DigRoom();
        world.StartServer();

        var start = Stopwatch.GetTimestamp();
        device.Sync();
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

        if (!world.ServerPlayer.Equals(device.Stored))
            throw new InvalidOperationException("The server ended with another player.");
        Figure.Print("sync_seconds", seconds);
    }

    private static Player WithMiners(Player player, int count)
    {
        player.Diamond = 1_000_000;
        // Needs at least one miner to count on from, as [^1] throws on an empty list. After a last
        // id of 7 the next miner gets id 8, type 1 + 8 % 5 = 4 and quality 1 + 8 % 4 = 1.
        while (player.Miners.Count < count)
        {
            var id = player.Miners[^1].Id + 1;
            player.Miners.Add(
                new MinerData
                {
                    Id = id,
                    Type = 1 + id % 5,
                    Quality = 1 + id % 4,
                    Level = 1,
                    LevelNew = 1,
                    Name = "MinerName1",
                    Value = 10,
                }
            );
        }
        player.NextMinerId = player.Miners[^1].Id + 1;
        return player;
    }
}
