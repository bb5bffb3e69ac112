using Microsoft.AspNetCore.Identity;

namespace Tarnby.Server;

/// <summary>
/// Hashes and checks passwords, a few at a time. A hash is deliberately slow, so it runs outside every transaction,
/// and callers beyond the limit wait their turn without holding a thread of the server's own work. Guesses from
/// addresses that an account was never entered from take their turns apart, so that they hold up no owner.
/// </summary>
internal sealed class Passwords(ServerLimits limits)
{
    private readonly PasswordHasher<Passwords> hasher = new();
    private readonly SemaphoreSlim turns = new(limits.ConcurrentPasswordHashes, limits.ConcurrentPasswordHashes);
    private readonly SemaphoreSlim guessTurns = new(limits.ConcurrentGuessHashes, limits.ConcurrentGuessHashes);
    private int guessesWaiting;

    public void CheckLength(string password) =>
        WebRefusal.If(password.Length < limits.MinPasswordLength, WebCode.PasswordTooShort);

    public Task<string> HashAsync(string password, CancellationToken aborted) =>
        InTurnAsync(isGuess: false, () => hasher.HashPassword(this, password), aborted);

    /// <param name="isGuess">Whether the caller's address is unknown to the account.</param>
    public Task<bool> VerifyAsync(string hash, string password, bool isGuess, CancellationToken aborted) =>
        InTurnAsync(
            isGuess,
            () => hasher.VerifyHashedPassword(this, hash, password) != PasswordVerificationResult.Failed,
            aborted
        );

    internal async Task<T> InTurnAsync<T>(bool isGuess, Func<T> work, CancellationToken aborted)
    {
        var lane = isGuess ? guessTurns : turns;
        if (!lane.Wait(0))
            await WaitAsync(lane, isGuess, aborted);
        try
        {
            return work();
        }
        finally
        {
            lane.Release();
        }
    }

    // A guess that waits holds a place among the requests in flight, which the owners need: only a few may wait.
    private async Task WaitAsync(SemaphoreSlim lane, bool isGuess, CancellationToken aborted)
    {
        if (!isGuess)
        {
            await lane.WaitAsync(aborted);
            return;
        }
        try
        {
            if (Interlocked.Increment(ref guessesWaiting) > limits.MaxQueuedGuessHashes)
                throw new WebRefusal(WebCode.TryAgain, "The server is busy with logins. Try again.");
            await lane.WaitAsync(aborted);
        }
        finally
        {
            Interlocked.Decrement(ref guessesWaiting);
        }
    }
}
