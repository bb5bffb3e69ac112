using Tarnby.Server;

namespace Tarnby.Backend.Tests;

/// <summary>How many password hashes run at once, in the owners' lane and in the guessers'.</summary>
public sealed class PasswordTurnTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Moment = TimeSpan.FromMilliseconds(300);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EachLaneRunsNoMoreHashesAtOnceThanItsCapAndNeitherWaitsForTheOther(bool isGuess)
    {
        var passwords = new Passwords(new ServerLimits { ConcurrentPasswordHashes = 2, ConcurrentGuessHashes = 1 });
        var cap = isGuess ? 1 : 2;
        using var release = new ManualResetEventSlim();
        var started = new SemaphoreSlim(0);
        var running = Enumerable
            .Range(0, cap + 1)
            .Select(_ =>
                Task.Run(() =>
                    passwords.InTurnAsync(
                        isGuess,
                        () =>
                        {
                            started.Release();
                            return release.Wait(Patience);
                        },
                        CancellationToken.None
                    )
                )
            )
            .ToList();

        for (var turn = 0; turn < cap; turn++)
            Assert.True(await started.WaitAsync(Patience));
        Assert.False(await started.WaitAsync(Moment), "A hash ran beyond the cap.");
        Assert.True(await passwords.InTurnAsync(!isGuess, () => true, CancellationToken.None).WaitAsync(Patience));

        release.Set();
        Assert.All(await Task.WhenAll(running).WaitAsync(Patience), Assert.True);
    }

    [Fact]
    public async Task OnlyAFewGuessesWaitForTheirTurnAndTheRestAreRefusedAtOnce()
    {
        var passwords = new Passwords(new ServerLimits { ConcurrentGuessHashes = 1, MaxQueuedGuessHashes = 1 });
        using var release = new ManualResetEventSlim();
        using var started = new SemaphoreSlim(0);
        Task<bool> Guess() =>
            Task.Run(() =>
                passwords.InTurnAsync(
                    isGuess: true,
                    () =>
                    {
                        started.Release();
                        return release.Wait(Patience);
                    },
                    CancellationToken.None
                )
            );

        var running = Guess();
        Assert.True(await started.WaitAsync(Patience));
        var waiting = Guess();
        Assert.False(await started.WaitAsync(Moment));

        var refusal = await Assert.ThrowsAsync<WebRefusal>(Guess);
        Assert.Equal(WebCode.TryAgain, refusal.Code);
        release.Set();
        var served = await Task.WhenAll(running, waiting).WaitAsync(Patience);
        Assert.Equal([true, true], served);
    }
}
