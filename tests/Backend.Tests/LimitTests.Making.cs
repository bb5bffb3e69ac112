using System.Threading.RateLimiting;
using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>Who waits for the making of users and codes under a crowd.</summary>
public sealed partial class LimitTests
{
    // A crowd of 400 fresh addresses, each making one guest or asking one code for a made-up login while the lane's
    // turn is taken, each as light as a newcomer, and then a newcomer of the same shape: with the server's own limits,
    // all of them wait in the line and none is turned away, and once the turn is free the lane serves the crowd and
    // then the newcomer, the codes at their pace.
    [Theory]
    [InlineData("guests")]
    [InlineData("codes")]
    public async Task ANewcomerAfterACrowdOfFreshAddressesAskingOnceEachWaitsForItsTurn(string made)
    {
        var limits = new ServerLimits();
        using var lane =
            made == "guests"
                ? AccountApi.MakingLane(limits, TimeProvider.System)
                : AccountApi.CodingLane(limits, TimeProvider.System, isPlayer: null);
        var fresh = new FreshAddresses();
        var taken = await lane.AcquireAsync(fresh.Next());
        Assert.True(taken.IsAcquired);

        var crowd = Enumerable.Range(0, 400).Select(_ => TakeAndGiveBackAsync(lane, fresh)).ToList();
        var newcomer = TakeAndGiveBackAsync(lane, fresh);
        Assert.Equal(0, crowd.Count(turn => turn.IsCompleted));
        Assert.False(newcomer.IsCompleted, "The newcomer was turned away.");

        taken.Dispose();
        Assert.True(await newcomer.WaitAsync(Patience));
        Assert.All(await Task.WhenAll(crowd), Assert.True);
    }

    // A guest made or a code sent gives its turn back at once.
    private static async Task<bool> TakeAndGiveBackAsync(FairTurns lane, FreshAddresses fresh)
    {
        using var turn = await lane.AcquireAsync(fresh.Next());
        return turn.IsAcquired;
    }
}
