using System.Security.Cryptography.X509Certificates;

namespace Tarnby.Harness;

/// <summary>A data folder and a clock that outlast a run of the game, so that a test can quit and come back.</summary>
public sealed class Device : IDisposable
{
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("tarnby-").FullName;

    /// <summary>Each launch goes on from here. Add to it to let time pass between two.</summary>
    public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;

    // How far the device's clock has been set away from the time that passed. The machine's uptime knows nothing of it.
    private TimeSpan setBy;

    /// <summary>Sets the clock before the next launch, as a user would in the system's settings: no time passes.</summary>
    public void SetClock(TimeSpan shift)
    {
        Now += shift;
        setBy += shift;
    }

    /// <summary>As in <see cref="SdkSettings.Channel"/>.</summary>
    public string Channel { get; init; } = "";

    /// <summary>The root of a server run alone, which the settings name as a player's do. Unset, the game runs its own.</summary>
    public string? Server { get; init; }

    /// <summary>The file of that server's certificate, which the settings trust.</summary>
    public string? ServerCertificate { get; init; }

    /// <summary>
    /// Starts the game in <see cref="Isolation"/>, runs the test on it and quits. It fails if the engine caught an
    /// exception meanwhile.
    /// </summary>
    public void Launch(Action<TestGame> test)
    {
        var (directory, now, channel, setBy) = (DataDirectory, Now, Channel, this.setBy);
        var (server, certificate) = (Server, ServerCertificate);
        Isolation.Run(() =>
        {
            var clock = new DrivenClock(now - setBy);
            clock.Shift(setBy);
            using var host = new HeadlessHost(directory, clock);
            var settings = new SdkSettings { Channel = channel };
            if (server is not null)
                settings = settings.OnServer(server, zone => new Uri(new Uri(server), $"zone/{zone}/").AbsoluteUri);
            using var trusted = certificate is null
                ? null
                : X509Certificate2.CreateFromPem(File.ReadAllText(certificate));
            using var game = new TestGame(host, settings, trusted);
            test(game);
            now = clock.GetUtcNow();
            setBy = now - clock.Started - clock.Elapsed;
            if (host.Exceptions.FirstOrDefault() is { } caught)
                throw new InvalidOperationException($"The game caught an exception:\n{caught}");
        });
        (Now, this.setBy) = (now, setBy);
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
