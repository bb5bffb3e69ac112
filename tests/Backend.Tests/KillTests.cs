namespace Tarnby.Backend.Tests;

/// <summary>A device killed again and again, in a process of its own, against a server that stays up.</summary>
public sealed class KillTests : IDisposable
{
    private readonly World world = new(ownRules: true);

    public void Dispose() => world.Dispose();

    [Fact]
    public void EveryCompletedOperationOutlivesTheKillsAndReachesTheServer()
    {
        var kills = new Kills(world, seed: 1);

        kills.Run(kills: 8);
        kills.SyncAndCompare();

        Assert.Empty(kills.Faults);
        Assert.Equal(0, kills.Lost);
    }
}
