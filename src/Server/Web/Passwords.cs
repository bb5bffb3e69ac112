using System.Net;
using Microsoft.AspNetCore.Identity;

namespace Tarnby.Server;

/// <summary>
/// Hashes and checks passwords, a few at a time. A hash is deliberately slow, so it runs outside every transaction,
/// and callers beyond the limit wait their turn, fairly by address, without holding a thread or a place in flight.
/// Guesses from addresses that an account was never entered from take their turns apart, so that they hold up no
/// owner.
/// </summary>
internal sealed class Passwords(ServerLimits limits)
{
    private readonly PasswordHasher<Passwords> hasher = new();
    private readonly FairTurns turns = new(
        HashShares(limits.ConcurrentPasswordHashes, limits.MaxQueuedPasswordHashes, limits),
        TimeProvider.System
    );
    private readonly FairTurns guessTurns = new(
        HashShares(limits.ConcurrentGuessHashes, limits.MaxQueuedGuessHashes, limits),
        TimeProvider.System
    );

    // An address's hashes weigh on it for a while after they end, so that an owner who logs in now and then goes
    // before a crowd that logs in to its own accounts over and over. A crowd of a thousand addresses gets a turn each
    // only every few tens of seconds, so a memory of seconds would forget it between its turns.
    private static readonly TimeSpan HashMemory = TimeSpan.FromMinutes(1);

    private static FairTurns.Shares HashShares(int hashes, int waiting, ServerLimits limits) =>
        new(hashes, int.MaxValue, limits.MaxQueuedHashesPerAddress, waiting, HashMemory);

    public void CheckLength(string password) =>
        WebRefusal.If(password.Length < limits.MinPasswordLength, WebCode.PasswordTooShort);

    public Task<string> HashAsync(string password, IPAddress from, CancellationToken aborted) =>
        InTurnAsync(isGuess: false, from, () => hasher.HashPassword(this, password), aborted);

    /// <param name="isGuess">Whether the caller's address is unknown to the account.</param>
    public Task<bool> VerifyAsync(
        string hash,
        string password,
        bool isGuess,
        IPAddress from,
        CancellationToken aborted
    ) =>
        InTurnAsync(
            isGuess,
            from,
            () => hasher.VerifyHashedPassword(this, hash, password) != PasswordVerificationResult.Failed,
            aborted
        );

    /// <summary>The hashes running and waiting now, in one lane.</summary>
    internal (int Running, int Waiting) Counts(bool isGuess) => (isGuess ? guessTurns : turns).Counts;

    internal async Task<T> InTurnAsync<T>(bool isGuess, IPAddress from, Func<T> work, CancellationToken aborted)
    {
        var (lane, address) = (isGuess ? guessTurns : turns, Callers.AddressOf(from));
        using var turn = await lane.AcquireAsync(address, 1, aborted);
        if (!turn.IsAcquired)
            throw new WebRefusal(WebCode.TryAgain, "The server is busy with logins. Try again.");
        return work();
    }
}
