namespace Tarnby.Harness;

/// <summary>A data folder and a clock that outlast a run of the game, so that a test can quit and come back.</summary>
public sealed class Device : IDisposable
{
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("tarnby-").FullName;

    /// <summary>Each launch goes on from here. Add to it to let time pass between two.</summary>
    public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;

    /// <summary>As in <see cref="SdkSettings.Channel"/>.</summary>
    public string Channel { get; init; } = "";

    /// <summary>
    /// Starts the game in <see cref="Isolation"/>, runs the test on it and quits. It fails if the engine caught an
    /// exception meanwhile.
    /// </summary>
    public void Launch(Action<TestGame> test)
    {
        var (directory, now, channel) = (DataDirectory, Now, Channel);
        Isolation.Run(() =>
        {
            using var host = new HeadlessHost(directory, new DrivenClock(now));
            using var game = new TestGame(host, new() { Channel = channel });
            test(game);
            now = host.Clock.GetUtcNow();
            if (host.Exceptions.FirstOrDefault() is { } caught)
                throw new InvalidOperationException($"The game caught an exception:\n{caught}");
        });
        Now = now;
    }

    /// <summary>
    /// Launches with a prepared player that makes one operation of its own, and quits once the server has it.
    /// </summary>
    /// <returns>The level of the player's own miner.</returns>
    public long LaunchSynced(Save save)
    {
        var level = 0L;
        Launch(game =>
        {
            game.LogIn(save);
            GlobalGame.UpgradeMiner(Store.minerMe, 1);
            game.Sync();
            level = Store.minerMe.LevelNew;
        });
        return level;
    }

    public void Dispose() => Directory.Delete(DataDirectory, recursive: true);
}
