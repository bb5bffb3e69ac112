using System.Security.Cryptography;
using Tarnby.Storage;
using static System.FormattableString;

namespace Tarnby.Server;

/// <summary>
/// One-time codes that prove a phone number or an e-mail address. Nothing is really sent: each code becomes a line
/// of the outbox file, which is set aside once it grows past its limit. Any thread may call.
/// </summary>
internal sealed class VerificationCodes(ServerOptions options)
{
    public const string Register = "register";
    public const string Rebind = "rebind";
    public const string ForgetPassword = "forgetPassword";

    private const int MaxGuesses = 5;
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private sealed record Pending(uint Code, DateTimeOffset Expiry, int Guesses = 0);

    private readonly Lock gate = new();
    private readonly Dictionary<(Login, string Usage), Pending> pending = [];
    private TimeProvider Time => options.Time;

    /// <summary>Asking again repeats the code, so that it buys no further guesses.</summary>
    public void Send(Login login, string usage)
    {
        WebRefusal.If(usage is not (Register or Rebind or ForgetPassword), WebCode.ParamError);
        lock (gate)
        {
            DropExpired();
            // Never a leading zero: the code travels as a number.
            var fresh = new Pending(
                (uint)RandomNumberGenerator.GetInt32(100_000, 1_000_000),
                Time.GetUtcNow() + Lifetime
            );
            var sent = pending[(login, usage)] = pending.GetValueOrDefault((login, usage), fresh);
            WebRefusal.If(sent.Guesses >= MaxGuesses, WebCode.GetVerificationCodeError);
            Append(Invariant($"{Time.GetLocalNow():yyyy-MM-dd HH:mm:ss}  {login.Name}  {usage}  {sent.Code}"));
        }
    }

    /// <summary>Refuses the call unless the code is right, and counts a wrong one; the code stays usable.</summary>
    public void Check(Login login, string usage, string code) => Judge(login, usage, code, useUp: false);

    /// <summary>Uses a code up, or refuses the call.</summary>
    public void Redeem(Login login, string usage, string code) => Judge(login, usage, code, useUp: true);

    private void Judge(Login login, string usage, string code, bool useUp)
    {
        lock (gate)
        {
            DropExpired();
            if (pending.TryGetValue((login, usage), out var sent) && sent.Guesses < MaxGuesses)
            {
                if (code == Invariant($"{sent.Code}") && (!useUp || pending.Remove((login, usage))))
                    return;
                pending[(login, usage)] = sent with { Guesses = sent.Guesses + 1 };
            }
        }
        throw new WebRefusal(WebCode.VerificationCodeError);
    }

    private void DropExpired()
    {
        foreach (var (key, _) in pending.Where(entry => entry.Value.Expiry <= Time.GetUtcNow()).ToList())
            pending.Remove(key);
    }

    private void Append(string line)
    {
        var path = Path.Combine(options.DataDirectory, "outbox.txt");
        if (new FileInfo(path) is { Exists: true } outbox && outbox.Length >= options.Limits.MaxOutboxBytes)
            File.Move(path, Path.Combine(options.DataDirectory, "outbox.old.txt"), overwrite: true);
        using var writer = new StreamWriter(OwnerOnly.Open(path, FileMode.Append, FileAccess.Write));
        writer.WriteLine(line);
    }
}
