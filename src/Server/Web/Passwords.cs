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
        await lane.WaitAsync(aborted);
        try
        {
            return work();
        }
        finally
        {
            lane.Release();
        }
    }
}
