using System.Net;
using System.Security.Cryptography;
using Tarnby.Storage;
using static System.FormattableString;

namespace Tarnby.Server;

/// <summary>
/// One-time codes that prove a phone number or an e-mail address. Nothing is really sent: each code becomes a line
/// of the outbox file, which is set aside once it grows past its limit. Any thread may call.
/// </summary>
/// <remarks>
/// Each address that asks gets a code of its own, and only that address can use it: the device that asks is the one
/// that types the code in, so a stranger's guesses never reach the code that reached the owner, and a crowd that asks
/// for codes of its own takes nothing from the owner's. Where the login is an account's, the owner's own addresses
/// are the ones it was entered from; the wrong guesses from any other address spend an allowance of the login's, so
/// that however many addresses guess at a reset, together they have only a few hundred judged guesses a day.
/// </remarks>
internal sealed class VerificationCodes(ServerOptions options)
{
    public const string Register = "register";
    public const string Rebind = "rebind";
    public const string ForgetPassword = "forgetPassword";

    private readonly record struct Key(Login Login, string Usage, IPAddress Asker);

    /// <summary>A code sent, with its asker's wrong guesses at it.</summary>
    private sealed class Pending(uint code, DateTimeOffset expiry, long order)
    {
        public uint Code => code;
        public DateTimeOffset Expiry => expiry;

        /// <summary>When it was sent, among all codes.</summary>
        public long Order => order;
        public int WrongGuesses { get; set; }
    }

    private readonly Lock gate = new();
    private readonly Dictionary<Key, Pending> pending = [];
    private readonly Dictionary<IPAddress, int> held = [];
    private readonly Dictionary<Login, Allowance> strangers = [];
    private long sent;
    private TimeProvider Time => options.Time;
    private ServerLimits Limits => options.Limits;

    /// <summary>
    /// Asking again repeats the address's code, so that asking buys no further guesses; an address that has spent its
    /// guesses at it is refused until it expires. A full table makes room by dropping a code of the address that holds
    /// the most, so one that holds none is never turned away.
    /// </summary>
    public void Send(Login login, string usage, IPAddress from)
    {
        WebRefusal.If(usage is not (Register or Rebind or ForgetPassword), WebCode.ParamError);
        var key = new Key(login, usage, Callers.AddressOf(from));
        lock (gate)
        {
            DropExpired();
            if (pending.TryGetValue(key, out var code))
                WebRefusal.If(code.WrongGuesses >= Limits.CodeGuessesPerAddress, WebCode.GetVerificationCodeError);
            else
            {
                if (pending.Count >= Limits.MaxPendingCodes)
                    DropOneOfTheHeaviest();
                // Never a leading zero: the code travels as a number.
                code = new Pending(
                    (uint)RandomNumberGenerator.GetInt32(100_000, 1_000_000),
                    Time.GetUtcNow() + Limits.CodeLifetime,
                    ++sent
                );
                pending[key] = code;
                held[key.Asker] = held.GetValueOrDefault(key.Asker) + 1;
            }
            Append(Invariant($"{Time.GetLocalNow():yyyy-MM-dd HH:mm:ss}  {login.Name}  {usage}  {code.Code}"));
        }
    }

    /// <summary>Refuses the call unless the code is right, and counts a wrong one; the code stays usable.</summary>
    /// <param name="isOwner">Whether the address is the owner's own, whose wrong guesses spend no allowance.</param>
    public void Check(Login login, string usage, string code, IPAddress from, bool isOwner) =>
        Judge(new(login, usage, Callers.AddressOf(from)), code, isOwner, useUp: false);

    /// <summary>Uses a code up, or refuses the call.</summary>
    public void Redeem(Login login, string usage, string code, IPAddress from, bool isOwner) =>
        Judge(new(login, usage, Callers.AddressOf(from)), code, isOwner, useUp: true);

    /// <summary>The codes kept now.</summary>
    internal int Count
    {
        get
        {
            lock (gate)
                return pending.Count;
        }
    }

    private void Judge(Key key, string code, bool isOwner, bool useUp)
    {
        lock (gate)
        {
            DropExpired();
            var now = Time.GetUtcNow();
            var allowance = Refilled(strangers.GetValueOrDefault(key.Login), now);
            if (!isOwner && allowance.Tokens == 0)
                Allowance.Refuse("wrong codes", allowance.Filled + Limits.WrongCodesPerLogin.Period - now);
            if (pending.TryGetValue(key, out var sent) && sent.WrongGuesses < Limits.CodeGuessesPerAddress)
            {
                if (code == Invariant($"{sent.Code}"))
                {
                    if (useUp)
                        Remove(key);
                    return;
                }
                sent.WrongGuesses++;
                if (!isOwner)
                    Charge(key.Login, allowance, now);
            }
        }
        throw new WebRefusal(WebCode.VerificationCodeError);
    }

    private void Charge(Login login, Allowance allowance, DateTimeOffset now)
    {
        // Full ones go first when the table is full; then the ones refilled longest ago, down to half of it.
        var bound = Limits.MaxPendingCodes;
        if (!strangers.ContainsKey(login) && strangers.Count >= bound)
        {
            var full = Limits.WrongCodesPerLogin.Permits;
            foreach (var (refilled, _) in strangers.Where(entry => Refilled(entry.Value, now).Tokens == full).ToList())
                strangers.Remove(refilled);
            var oldest = strangers.OrderBy(entry => entry.Value.Filled).Take(strangers.Count - bound / 2).ToList();
            foreach (var (old, _) in oldest)
                strangers.Remove(old);
        }
        strangers[login] = allowance with { Tokens = allowance.Tokens - 1 };
    }

    private Allowance Refilled(Allowance? allowance, DateTimeOffset now) =>
        Allowance.Refilled(allowance, Limits.WrongCodesPerLogin, now);

    // The oldest code of the address that holds the most: a crowd of askers loses its own codes first.
    private void DropOneOfTheHeaviest()
    {
        var heaviest = held.MaxBy(entry => entry.Value).Key;
        var oldest = pending.Where(entry => entry.Key.Asker.Equals(heaviest)).MinBy(entry => entry.Value.Order).Key;
        Remove(oldest);
    }

    private void Remove(Key key)
    {
        if (!pending.Remove(key))
            return;
        if (held[key.Asker] > 1)
            held[key.Asker]--;
        else
            held.Remove(key.Asker);
    }

    // A clock set back keeps no code longer than its lifetime from now.
    private void DropExpired()
    {
        var now = Time.GetUtcNow();
        foreach (var (key, _) in pending.Where(entry => Expired(entry.Value, now)).ToList())
            Remove(key);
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
