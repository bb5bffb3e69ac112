using System.Net;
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

    /// <summary>A code sent, with the wrong guesses at it of each address.</summary>
    private sealed class Pending(uint code, DateTimeOffset expiry)
    {
        public uint Code => code;
        public DateTimeOffset Expiry => expiry;
        public Dictionary<IPAddress, int> Guesses { get; } = [];
        public int AllGuesses { get; set; }
    }

    private readonly Lock gate = new();
    private readonly Dictionary<(Login, string Usage), Pending> pending = [];
    private TimeProvider Time => options.Time;
    private ServerLimits Limits => options.Limits;

    /// <summary>
    /// Asking again repeats the code, so that it buys no further guesses: an address that has spent its guesses at it
    /// is refused. Once all addresses together have spent theirs, the code is dropped and the next one is fresh.
    /// </summary>
    public void Send(Login login, string usage, IPAddress from)
    {
        WebRefusal.If(usage is not (Register or Rebind or ForgetPassword), WebCode.ParamError);
        lock (gate)
        {
            DropExpired();
            // Never a leading zero: the code travels as a number.
            var fresh = new Pending(
                (uint)RandomNumberGenerator.GetInt32(100_000, 1_000_000),
                Time.GetUtcNow() + Limits.CodeLifetime
            );
            // A full table turns away new codes rather than push out one that an owner may be typing.
            WebRefusal.If(
                !pending.ContainsKey((login, usage)) && pending.Count >= Limits.MaxPendingCodes,
                WebCode.GetVerificationCodeError
            );
            var sent = pending[(login, usage)] = pending.GetValueOrDefault((login, usage), fresh);
            WebRefusal.If(!MayGuess(sent, from), WebCode.GetVerificationCodeError);
            Append(Invariant($"{Time.GetLocalNow():yyyy-MM-dd HH:mm:ss}  {login.Name}  {usage}  {sent.Code}"));
        }
    }

    /// <summary>Refuses the call unless the code is right, and counts a wrong one; the code stays usable.</summary>
    public void Check(Login login, string usage, string code, IPAddress from) =>
        Judge(login, usage, code, from, useUp: false);

    /// <summary>Uses a code up, or refuses the call.</summary>
    public void Redeem(Login login, string usage, string code, IPAddress from) =>
        Judge(login, usage, code, from, useUp: true);

    private void Judge(Login login, string usage, string code, IPAddress from, bool useUp)
    {
        lock (gate)
        {
            DropExpired();
            if (pending.TryGetValue((login, usage), out var sent) && MayGuess(sent, from))
            {
                if (code == Invariant($"{sent.Code}") && (!useUp || pending.Remove((login, usage))))
                    return;
                sent.Guesses[from] = sent.Guesses.GetValueOrDefault(from) + 1;
                if (++sent.AllGuesses >= Limits.CodeGuessesInAll)
                    pending.Remove((login, usage));
            }
        }
        throw new WebRefusal(WebCode.VerificationCodeError);
    }

    private bool MayGuess(Pending sent, IPAddress from) =>
        sent.Guesses.GetValueOrDefault(from) < Limits.CodeGuessesPerAddress;

    // A clock set back keeps no code longer than its lifetime from now.
    private void DropExpired()
    {
        var now = Time.GetUtcNow();
        foreach (var (key, _) in pending.Where(entry => Expired(entry.Value, now)).ToList())
            pending.Remove(key);
    }

    private bool Expired(Pending sent, DateTimeOffset now) =>
        sent.Expiry <= now || sent.Expiry - now > Limits.CodeLifetime;

    private void Append(string line)
    {
        var path = Path.Combine(options.DataDirectory, "outbox.txt");
        if (new FileInfo(path) is { Exists: true } outbox && outbox.Length >= options.Limits.MaxOutboxBytes)
            File.Move(path, Path.Combine(options.DataDirectory, "outbox.old.txt"), overwrite: true);
        using var writer = new StreamWriter(OwnerOnly.Open(path, FileMode.Append, FileAccess.Write));
        writer.WriteLine(line);
    }
}
