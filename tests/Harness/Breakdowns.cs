using System.Numerics;
using Google.Protobuf.Reflection;
using Player = Tarnby.Protocol.Player;

namespace Tarnby.Harness;

/// <summary>What one run of <see cref="Breakdowns"/> went through.</summary>
public sealed record BreakdownTally(int Launches, int Faults, int Restarts, int TitleReturns, long Operations);

/// <summary>
/// A player, or a monkey, plays one device through a broken network: the answers go wrong at random moments in every
/// way that <see cref="FaultyProxy"/> knows, the server stops and comes back on its data, and the device is relaunched
/// on its folder. In the end the network heals, and the server must hold the device's player.
/// </summary>
public static class Breakdowns
{
    // A tap on the mine above the bag closes it.
    private static readonly Vector2 AboveTheBag = new(0, 160);

    private static readonly Fault[] Kinds = [.. Enum.GetValues<Fault>().Except([Fault.None, Fault.Slow])];

    /// <summary>Fails with what went wrong: an exception, a player that differs, a game that is stuck.</summary>
    public static BreakdownTally Run(int seed, int launches, int steps)
    {
        using var device = new Device();
        var random = new Random(seed);
        var save = (Save)(seed % 4);
        var (faults, restarts, titleReturns, operations) = (0, 0, 0, 0L);
        for (var launch = 0; launch < launches; launch++)
        {
            var (first, last) = (launch == 0, launch == launches - 1);
            device.Now += TimeSpan.FromMinutes(random.Next(1, 90));
            device.Launch(game =>
            {
                var proxy = first ? LogInFirst(game, save) : LogInAgain(game, random, ref titleReturns);
                using (proxy)
                {
                    for (var step = 0; step < steps; step++)
                    {
                        if (random.Next(3) == 0)
                            restarts += ToggleServer(game);
                        else
                        {
                            proxy.Fault = AnyFault(random, healthy: 3);
                            faults++;
                        }
                        if (PlayAWhile(game, random, seed * 100 + launch * 10 + step))
                        {
                            titleReturns++;
                            ComeBackFromTheTitle(game, proxy);
                        }
                        // A log-out and back in on the way asks the server for its address again.
                        Consts.InitHostPort(proxy.Url);
                    }
                    if (last)
                        operations = HealAndCompare(game, proxy);
                }
            });
        }
        return new(launches, faults, restarts, titleReturns, operations);
    }

    private static FaultyProxy LogInFirst(TestGame game, Save save)
    {
        game.LogIn(save);
        return PutInFront(game);
    }

    /// <summary>Starts on the device's data with the server away or behind a fault, and retries from the title.</summary>
    private static FaultyProxy LogInAgain(TestGame game, Random random, ref int titleReturns)
    {
        var serverAway = random.Next(4) == 0;
        game.TapThroughTitle();
        game.Host.RunUntil(() => Consts.HostPort != "");
        var proxy = PutInFront(game);
        proxy.Fault = AnyFault(random, healthy: 2);
        if (serverAway)
            game.StopServer();
        game.Host.RunUntil(() => GameManager.isPlaying || game.Host.Find("guestBT") is not null, 60);
        if (!GameManager.isPlaying)
        {
            titleReturns++;
            ComeBackFromTheTitle(game, proxy);
        }
        game.Idle();
        return proxy;
    }

    /// <summary>Heals what kept the player at the title, and logs in again.</summary>
    private static void ComeBackFromTheTitle(TestGame game, FaultyProxy proxy)
    {
        proxy.Fault = Fault.None;
        game.StartServer();
        // A monkey may have left a panel of the title open.
        for (var tries = 0; game.Host.Find("guestBT") is null && tries < 5; tries++, game.Host.Advance(0.5f))
            game.Host.Press(Key.Back);
        for (var tries = 0; !GameManager.isPlaying && tries < 4; tries++)
        {
            // A monkey may have taken back the agreement to the terms.
            if (tries > 0 && game.Host.Find("agreeBT") is { } agree)
                game.Host.Tap(agree);
            game.TapThroughTitle();
            game.Host.RunUntil(() => GameManager.isPlaying || game.Host.Find("guestBT") is not null, 60);
        }
        game.Host.RunUntil(() => GameManager.isPlaying, 60);
        Consts.InitHostPort(proxy.Url);
    }

    private static FaultyProxy PutInFront(TestGame game)
    {
        var proxy = new FaultyProxy(Consts.HostPort, game.Server.Certificate);
        Consts.InitHostPort(proxy.Url);
        return proxy;
    }

    private static int ToggleServer(TestGame game)
    {
        if (game.IsServerUp)
        {
            game.StopServer();
            return 0;
        }
        game.StartServer();
        return 1;
    }

    // A slow answer costs real seconds, so it comes up less often than the others.
    private static Fault AnyFault(Random random, int healthy) =>
        random.Next(healthy) == 0 ? Fault.None
        : random.Next(10) == 0 ? Fault.Slow
        : Kinds[random.Next(Kinds.Length)];

    /// <returns>Whether it ended at the title, which a log-out with the server away does.</returns>
    private static bool PlayAWhile(TestGame game, Random random, int seed)
    {
        if (random.Next(3) == 0)
        {
            var found = new Monkey(game, seed).Run(random.Next(50, 250));
            if (found is [var stuck] && stuck.StartsWith("Stuck", StringComparison.Ordinal) && !GameManager.isPlaying)
                return true;
            if (found is [_, ..])
                throw new InvalidOperationException(string.Join('\n', found));
            return false;
        }
        var end = Time.Running + random.Next(5, 60);
        new Newcomer(game).PlayUntil(() => Time.Running >= end, TimeSpan.FromMinutes(5));
        return false;
    }

    private static bool IsInStep(TestGame game) => game.Server.Players.Find(Consts.Pid)!.SeqId == game.Stored.SeqId;

    /// <returns>The operations that the server holds.</returns>
    private static long HealAndCompare(TestGame game, FaultyProxy proxy)
    {
        proxy.Fault = Fault.None;
        game.StartServer();
        game.Host.RunUntil(() => !VelNetworkStatus.offlineStatus, 60);
        // The sync brings what waited for the server, such as goods, and their screens make operations of their own.
        // The game may settle once more while a sync ends.
        for (var round = 0; round == 0 || (Newcomer.IsInterrupted || !IsInStep(game)) && round < 5; round++)
        {
            LeaveEveryScreen(game);
            game.Sync();
        }
        var (device, server) = InStep(game);
        if (Differences(device, server) is [_, ..] differing)
            throw new InvalidOperationException(
                $"The server's player, at {server.SeqId} of the device's {device.SeqId}, differs in: {string.Join(", ", differing)}"
            );
        if (!game.ServerLog.IsEmpty)
            throw new InvalidOperationException($"The server logged:\n{string.Join('\n', game.ServerLog)}");
        if (GlobalController.IsShowUI() || GlobalLoading.isLoading() || Newcomer.IsInterrupted)
            throw new InvalidOperationException($"An overlay stayed up: {string.Join(" | ", game.Host.Texts)}");
        TakesATap(game);
        return server.SeqId;
    }

    /// <summary>
    /// The device's player and the server's, read when both stand at the same operation. The mine goes on digging
    /// and upgrading, so the last operation may still wait for its upload; a lost one keeps them apart.
    /// </summary>
    private static (Player Device, Player Server) InStep(TestGame game)
    {
        for (var deadline = Time.Running + 60; ; game.Host.Frame())
        {
            var (device, server) = (game.Stored, game.Server.Players.Find(Consts.Pid)!);
            if (device.SeqId == server.SeqId || Time.Running > deadline)
                return (device, server);
        }
    }

    private static void LeaveEveryScreen(TestGame game)
    {
        var player = new Newcomer(game);
        for (
            var tries = 0;
            tries < 100
                && (
                    Newcomer.IsInterrupted
                    || GlobalLoading.isLoading()
                    || GlobalController.bagsUI.Active
                    || GlobalController.dpsUI.Active
                );
            tries++, game.Host.Advance(0.5f)
        )
        {
            // A loading overlay takes every tap until it lifts.
            if (GlobalLoading.isLoading())
                continue;
            if (GlobalController.bagsUI is { Active: true, isAnimate: false } && !Newcomer.IsInterrupted)
                game.Host.Tap(AboveTheBag);
            else if (GlobalController.dpsUI.Active && !Newcomer.IsInterrupted)
                game.Host.Tap(GlobalController.dpsUI.Find("closeBT")!);
            else
                player.Answer(leave: true);
        }
    }

    /// <summary>
    /// A tap on the bag opens it. A tap that something came in front of meanwhile, such as the loading overlay of the
    /// next layer, a fight's damage panel or a line of the guide, proves nothing, and the next one is tried.
    /// </summary>
    private static void TakesATap(TestGame game)
    {
        for (var tries = 1; !OpensTheBag(game); tries++)
        {
            if (tries == 3 || !IsInTheWay())
                throw new InvalidOperationException(
                    $"A tap on the bag did not open it, at {GameManager.GuideProgressNow()}: {string.Join(" | ", game.Host.Texts)}"
                );
            LeaveEveryScreen(game);
        }
        game.Host.Tap(AboveTheBag);
        game.Host.RunUntil(() => !GlobalController.bagsUI.Active, 5);
    }

    /// <returns>False if the bag is still shut after five seconds, or once something has come in front of it.</returns>
    private static bool OpensTheBag(TestGame game)
    {
        var bag = GlobalController.bagsUI;
        game.Host.Tap("minersBT");
        for (var deadline = Time.Running + 5; !bag.isShow || bag.isAnimate; game.Host.Frame())
        {
            if (Time.Running > deadline || IsInTheWay())
                return false;
        }
        return true;
    }

    private static bool IsInTheWay() =>
        GlobalLoading.isLoading() || GlobalController.dpsUI.Active || Newcomer.IsInterrupted;

    private static List<string> Differences(Player device, Player server) =>
        [
            .. Player
                .Descriptor.Fields.InDeclarationOrder()
                .Where(field => !Equals(Value(field, device), Value(field, server)))
                .Select(field => field.Name),
        ];

    private static object? Value(FieldDescriptor field, Player player) =>
        field.Accessor.GetValue(player) is var value && value is System.Collections.IEnumerable list and not string
            ? string.Join(',', list.Cast<object>())
            : value;
}
