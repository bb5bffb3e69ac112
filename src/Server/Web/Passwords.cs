using Microsoft.AspNetCore.Identity;

namespace Tarnby.Server;

/// <summary>
/// Hashes and checks passwords, a few at a time. A hash is deliberately slow, so it runs outside every transaction,
/// and callers beyond the limit wait their turn without holding a thread of the server's own work.
/// </summary>
internal sealed class Passwords(int concurrent)
{
    public const int MinLength = 6;

    private readonly PasswordHasher<Passwords> hasher = new();
    private readonly SemaphoreSlim turns = new(concurrent, concurrent);

    public static void CheckLength(string password) =>
        WebRefusal.If(password.Length < MinLength, WebCode.PasswordTooShort);

    public Task<string> HashAsync(string password, CancellationToken aborted) =>
        InTurnAsync(() => hasher.HashPassword(this, password), aborted);

    public Task<bool> VerifyAsync(string hash, string password, CancellationToken aborted) =>
        InTurnAsync(
            () => hasher.VerifyHashedPassword(this, hash, password) != PasswordVerificationResult.Failed,
            aborted
        );

    private async Task<T> InTurnAsync<T>(Func<T> work, CancellationToken aborted)
    {
        await turns.WaitAsync(aborted);
        try
        {
            return work();
        }
        finally
        {
            turns.Release();
        }
    }
}
