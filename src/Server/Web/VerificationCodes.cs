using System.Security.Cryptography;
using Tarnby.Storage;
using static System.FormattableString;

namespace Tarnby.Server;

/// <summary>
/// One-time codes that prove a phone number or an e-mail address. Nothing is really sent: each code becomes a line
/// of the outbox file. Calls come one at a time, inside their transactions.
/// </summary>
internal sealed class VerificationCodes(string directory, TimeProvider time)
{
    public const string Register = "register";
    public const string Rebind = "rebind";
    public const string ForgetPassword = "forgetPassword";

    private const int MaxGuesses = 5;
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private sealed record Pending(uint Code, DateTimeOffset Expiry, int Guesses = 0);

    private readonly Dictionary<(Login, string Usage), Pending> pending = [];

    /// <summary>Asking again repeats the code, so that it buys no further guesses.</summary>
    public void Send(Login login, string usage)
    {
        WebRefusal.If(usage is not (Register or Rebind or ForgetPassword), WebCode.ParamError);
        DropExpired();
        // Never a leading zero: the code travels as a number.
        var fresh = new Pending((uint)RandomNumberGenerator.GetInt32(100_000, 1_000_000), time.GetUtcNow() + Lifetime);
        var sent = pending[(login, usage)] = pending.GetValueOrDefault((login, usage), fresh);
        WebRefusal.If(sent.Guesses >= MaxGuesses, WebCode.GetVerificationCodeError);
        Append(Invariant($"{time.GetLocalNow():yyyy-MM-dd HH:mm:ss}  {login.Name}  {usage}  {sent.Code}"));
    }

    /// <summary>Uses a code up, or refuses the call.</summary>
    public void Redeem(Login login, string usage, string code)
    {
        DropExpired();
        if (pending.TryGetValue((login, usage), out var sent) && sent.Guesses < MaxGuesses)
        {
            if (code == Invariant($"{sent.Code}") && pending.Remove((login, usage)))
                return;
            pending[(login, usage)] = sent with { Guesses = sent.Guesses + 1 };
        }
        throw new WebRefusal(WebCode.VerificationCodeError);
    }

    private void DropExpired()
    {
        foreach (var (key, _) in pending.Where(entry => entry.Value.Expiry <= time.GetUtcNow()).ToList())
            pending.Remove(key);
    }

    private void Append(string line)
    {
        var file = OwnerOnly.Open(Path.Combine(directory, "outbox.txt"), FileMode.Append, FileAccess.Write);
        using var outbox = new StreamWriter(file);
        outbox.WriteLine(line);
    }
}
