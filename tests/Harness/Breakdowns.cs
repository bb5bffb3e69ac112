using System.Numerics;
using Google.Protobuf.Reflection;
using Player = Tarnby.Protocol.Player;

namespace Tarnby.Harness;

/// <summary>What one run of <see cref="Breakdowns"/> went through.</summary>
public sealed record BreakdownTally(
    int Launches,
    int Faults,
    int Restarts,
    int TitleReturns,
    long Operations,
    int ClockMoves,
    int DamagedFiles,
    IReadOnlyList<string> SecretLeaks
);

/// <summary>
/// A player, or a monkey, plays one device through a broken network: the answers go wrong at random moments in every
/// way that <see cref="FaultyProxy"/> knows, the server stops and comes back on its data, the device's clock is set
/// while it plays and between launches, its files are damaged, and it is relaunched on its folder. In the end the
/// network heals, and the server must hold the device's player. No secret of the run may be in its logs or, in the
/// clear, in the device's files.
/// </summary>
public static class Breakdowns
{
    // A tap on the mine above the bag closes it.
    private static readonly Vector2 AboveTheBag = new(0, 160);

    private static readonly Fault[] Kinds = [.. Enum.GetValues<Fault>().Except([Fault.None, Fault.Slow])];

    private static readonly Upset[] Damages = [Upset.Scripts, Upset.Database, Upset.Schema, Upset.Preferences];

    // Launches after the last that a run may take, when the player quit before the heal. A random player taps the
    // quit question's Quit about as often as Cancel, so in these only the guided player plays, and it never quits.
    private const int MoreLaunches = 3;

    /// <summary>Fails with what went wrong: an exception, a player that differs, a game that is stuck.</summary>
    public static BreakdownTally Run(int seed, int launches, int steps)
    {
        using var device = new Device();
        var random = new Random(seed);
        var save = (Save)(seed % 4);
        var (faults, restarts, titleReturns, operations, clockMoves, damagedFiles) = (0, 0, 0, 0L, 0, 0);
        List<string> tokens = [];
        List<string> logged = [];
        // A player who quits ends the launch there; when that was the last one, the next launch heals and compares.
        var compared = false;
        var launch = 0;
        for (; !compared; launch++)
        {
            if (launch == launches + MoreLaunches)
                throw new InvalidOperationException($"The player quit each of the last {MoreLaunches + 1} launches.");
            var (first, last) = (launch == 0, launch >= launches - 1);
            device.Now += TimeSpan.FromMinutes(random.Next(1, 90));
            var upset = first ? Upset.None : UpsetTheDevice(device, random);
            clockMoves += upset == Upset.Clock ? 1 : 0;
            damagedFiles += Damages.Contains(upset) ? 1 : 0;
            var folder = device.DataDirectory;
            device.Launch(game =>
            {
                var proxy =
                    first ? LogInFirst(game, save)
                    : upset == Upset.Clock ? LogInAfterTheClockMoved(game, random, ref titleReturns)
                    : upset == Upset.None ? LogInAgain(game, random, ref titleReturns)
                    : LogInDamaged(game, upset, folder);
                using (proxy)
                {
                    tokens.Add(VelSDK.Token);
                    for (var step = 0; step < steps && !game.Host.HasQuit; step++)
                    {
                        if (random.Next(8) == 0)
                        {
                            SetTheClockInPlay(game, proxy, random);
                            clockMoves++;
                        }
                        if (random.Next(3) == 0)
                            restarts += ToggleServer(game);
                        else
                        {
                            proxy.Fault = AnyFault(random, healthy: 3);
                            faults++;
                        }
                        if (PlayAWhile(game, random, seed * 100 + launch * 10 + step, monkey: launch < launches))
                        {
                            titleReturns++;
                            ComeBackFromTheTitle(game, proxy);
                        }
                        // A log-out and back in on the way asks the server for its address again.
                        Consts.InitHostPort(proxy.Url);
                        tokens.Add(VelSDK.Token);
                    }
                    if (last && !game.Host.HasQuit)
                    {
                        operations = HealAndCompare(game, proxy);
                        compared = true;
                    }
                }
                logged.AddRange(game.Host.Logged.Select(line => line.Message + line.Stack));
                logged.AddRange(game.ServerLog);
            });
        }
        var leaks = SecretsInTheClear(device.DataDirectory, logged, tokens);
        return new(launch, faults, restarts, titleReturns, operations, clockMoves, damagedFiles, leaks);
    }

    /// <summary>What befalls the device between two launches, besides the time that passes.</summary>
    private enum Upset
    {
        None,
        Clock,
        Scripts,
        Database,
        Schema,
        Preferences,
    }

    private static Upset UpsetTheDevice(Device device, Random random)
    {
        var folder = device.DataDirectory;
        switch (random.Next(3))
        {
            case 0:
                device.SetClock(AClockSetting(random));
                return Upset.Clock;
            case 1:
                var damage = Damages[random.Next(Damages.Length)];
                if (damage == Upset.Scripts)
                    Damage.SpoilScripts(folder);
                else if (damage == Upset.Database)
                    Damage.CutDatabase(folder);
                else if (damage == Upset.Schema)
                    Damage.AlterSchema(folder);
                else
                    Damage.CutPreferences(folder);
                return damage;
            default:
                return Upset.None;
        }
    }

    /// <summary>As players set their clocks: back by minutes or hours, or days ahead.</summary>
    private static TimeSpan AClockSetting(Random random) =>
        random.Next(3) == 0 ? TimeSpan.FromDays(random.Next(1, 10)) : -TimeSpan.FromMinutes(random.Next(2, 360));

    /// <summary>
    /// The game plays on, and an operation dated before the last one waits until the server has told the time. The
    /// network heals for that, as a player's does at last; the faults come back with the next step.
    /// </summary>
    private static void SetTheClockInPlay(TestGame game, FaultyProxy proxy, Random random)
    {
        game.Host.Clock.Shift(AClockSetting(random));
        game.Host.Advance(5);
        if (!GameManager.isPlaying)
            throw new InvalidOperationException(
                $"The game left the mine once its clock was set: {string.Join(" | ", game.Host.Texts)}"
            );
        proxy.Fault = Fault.None;
        game.StartServer();
        var told = false;
        Api.GetNow(_ => told = true);
        game.Host.WaitFor(() => told, freeSeconds: 60);
    }

    /// <summary>
    /// With the server away, a device whose clock has moved cannot trust its own copy, and says that it cannot reach
    /// the server; with the server there, the login goes on as after any other time away.
    /// </summary>
    private static FaultyProxy LogInAfterTheClockMoved(TestGame game, Random random, ref int titleReturns)
    {
        if (random.Next(2) == 0)
            return LogInAgain(game, random, ref titleReturns);
        game.StopServer();
        game.TapThroughTitle();
        game.Host.WaitFor(() => GameManager.isPlaying || game.Host.Texts.Contains(Tr("ConnectError")), freeSeconds: 60);
        if (GameManager.isPlaying || GlobalLoading.isLoading())
            throw new InvalidOperationException("With its clock moved and the server away, the game started offline.");
        game.StartServer();
        titleReturns++;
        game.LogIn();
        return PutInFront(game);
    }

    /// <summary>Starts on damaged files with the server there, which the game needs for its repair, and checks it.</summary>
    private static FaultyProxy LogInDamaged(TestGame game, Upset damage, string folder)
    {
        game.LogIn();
        if (damage is Upset.Database or Upset.Schema && !game.Errors.Any(IsDatabaseError))
            throw new InvalidOperationException("The game took a damaged database without a word.");
        if (
            damage == Upset.Scripts
            && File.ReadAllText(Path.Combine(Damage.Scripts(folder), "loader.lua.out")) == Damage.SpoiledLoader
        )
            throw new InvalidOperationException("The game runs on with damaged scripts.");
        if (damage == Upset.Preferences && Damage.SetAside(folder) is [])
            throw new InvalidOperationException("The damaged preferences were not set aside.");
        if (game.StoreDifferences() is [_, ..] differing)
            throw new InvalidOperationException(
                $"After the repair the store differs in: {string.Join(", ", differing)}"
            );
        return PutInFront(game);
    }

    private static bool IsDatabaseError(string line) => line.StartsWith("数据库错误", StringComparison.Ordinal);

    /// <summary>Every log line of the run, and every file of the device but the server's own, read for the secrets.</summary>
    private static List<string> SecretsInTheClear(string device, List<string> logged, List<string> tokens)
    {
        var server = Path.Combine(device, "server") + Path.DirectorySeparatorChar;
        var uploads = Path.Combine(server, "logs") + Path.DirectorySeparatorChar;
        var files = Secrets
            .FileTexts(device)
            .Where(file =>
                !file.Where.StartsWith(server, StringComparison.Ordinal)
                || file.Where.StartsWith(uploads, StringComparison.Ordinal)
            );
        string[] secrets = [.. tokens.Where(token => token != "").Distinct()];
        if (secrets is [])
            throw new InvalidOperationException("The run saw no token to look for.");
        var lines = logged.Select(line => ($"the log line {line}", line));
        return [.. Secrets.Leaks(lines.Concat(files), secrets)];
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
        game.Host.WaitFor(() => Consts.HostPort != "");
        var proxy = PutInFront(game);
        proxy.Fault = AnyFault(random, healthy: 2);
        if (serverAway)
            game.StopServer();
        // A clock set since the last time the server told the time keeps an offline start at the title.
        game.Host.WaitFor(() => GameManager.isPlaying || IsAtTheTitle(game), freeSeconds: 60);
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
        {
            // The tip that the server cannot be reached lies over the title.
            if (game.Host.Find(Tr("OK")) is { } tip)
                game.Host.Tap(tip);
            else
                game.Host.Press(Key.Back);
        }
        for (var tries = 0; !GameManager.isPlaying && tries < 4; tries++)
        {
            // A monkey may have taken back the agreement to the terms.
            if (tries > 0 && game.Host.Find("agreeBT") is { } agree)
                game.Host.Tap(agree);
            game.TapThroughTitle();
            game.Host.WaitFor(() => GameManager.isPlaying || IsAtTheTitle(game), freeSeconds: 60);
        }
        game.Host.WaitFor(() => GameManager.isPlaying, freeSeconds: 60);
        Consts.InitHostPort(proxy.Url);
    }

    private static bool IsAtTheTitle(TestGame game) =>
        game.Host.Find("guestBT") is not null || game.Host.Texts.Contains(Tr("ConnectError"));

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
    private static bool PlayAWhile(TestGame game, Random random, int seed, bool monkey)
    {
        if (random.Next(3) == 0 && monkey)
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
        game.Host.WaitFor(() => !VelNetworkStatus.offlineStatus, freeSeconds: 60);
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
