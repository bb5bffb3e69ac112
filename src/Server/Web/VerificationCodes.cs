using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tarnby.Storage;
using static System.FormattableString;

namespace Tarnby.Server;

/// <summary>
/// One-time codes that prove a phone number or an e-mail address. Nothing is really sent: each code becomes a line
/// of the outbox file, which is set aside once it grows past its limit, and a login's code is written again at most so
/// often, so that a crowd of addresses asking for it floods neither the outbox nor the owner's mailbox. Any thread may
/// call. The outbox is written outside the codes' lock, in the order the mails were made, so that a slow disk holds up
/// only the asks that write a mail, never a check of a code.
/// </summary>
/// <remarks>
/// A code is one for its login and usage, whoever asks, so that the mailbox never holds two that differ. Each address
/// has a few guesses at it, and the owner's wrong guesses spend nothing else. Every other address's wrong guesses spend
/// an allowance of the login's, so that however many addresses guess, together they have only a few hundred judged
/// guesses a day, and none of them drops the code that reached the owner. Whose address is the owner's is the caller's
/// to say where the login is an account's (the addresses it was entered from). Where nobody has the login yet, the
/// owner is the address that asked for the code first, as far as the server can tell, whose few wrong guesses spend an
/// allowance of the login's own, as many a code's lifetime as an address has at a code, so that a crowd that asks after
/// it cannot keep it from signing up, nor one that lets codes go to ask first again guess more; or else whichever of the
/// last few addresses that asked reads the mail: their wrong guesses spend an allowance of their own, so that those of
/// addresses that never asked do not keep the askers from signing up.
/// </remarks>
/// <param name="isPlayer">Whether an address is one of the server's own players, whose codes a full table keeps longer.</param>
internal sealed partial class VerificationCodes(ServerOptions options, Func<IPAddress, bool>? isPlayer = null)
{
    public const string Register = "register";
    public const string Rebind = "rebind";
    public const string ForgetPassword = "forgetPassword";

    /// <summary>A code sent, with the wrong guesses at it of each address.</summary>
    /// <param name="asker">
    /// The address that asked for it first, or the owner's once the owner has asked; the table counts the code as its.
    /// </param>
    /// <param name="order">When it was sent, among all codes.</param>
    private sealed class Pending(uint code, DateTimeOffset expiry, IPAddress asker, long order, (Login, string) key)
    {
        public (Login, string Usage) Key => key;
        public uint Code => code;
        public DateTimeOffset Expiry => expiry;
        public IPAddress Asker { get; set; } = asker;

        /// <summary>Whether the account's owner asked for it, from an address the account was entered from.</summary>
        public bool IsOwners { get; set; }

        /// <summary>Whether the address that the table counts it as was one of the server's own players then.</summary>
        public bool IsPlayers { get; set; }
        public long Order => order;

        /// <summary>When it was last written to the outbox, and how often the outbox had been set aside then.</summary>
        public (DateTimeOffset At, long SetAside) Mailed { get; set; }
        public Dictionary<IPAddress, int> Guesses { get; } = [];

        /// <summary>The last few addresses that asked for it, the latest last.</summary>
        public List<IPAddress> Askers { get; } = [asker];

        public void AskedBy(IPAddress address, int most)
        {
            Askers.Remove(address);
            Askers.Add(address);
            if (Askers.Count > most)
                Askers.RemoveRange(0, Askers.Count - most);
        }
    }

    private readonly Lock gate = new();
    private readonly Dictionary<(Login, string Usage), Pending> pending = [];
    private readonly Holders holders = new();

    // The strangers' and the askers' allowances remember what the ones that a full table lets go had spent: else a
    // crowd that spends as much on logins of its own making pushes out the one it is after and guesses at it afresh.
    // The first askers' few guesses are whole again within a code's lifetime, and each asks for a code of its own
    // first, so forgetting them wins a crowd little; remembering them could refuse a newcomer's first right code.
    private readonly LoginAllowances strangers = new(
        options.Limits.WrongCodesPerLogin,
        options.Limits.MaxCodeAllowances,
        remembersDropped: true
    );
    private readonly LoginAllowances askers = new(
        options.Limits.WrongCodesFromAskersPerLogin,
        options.Limits.MaxCodeAllowances,
        remembersDropped: true
    );

    // The wrong codes of the addresses that asked first for a login's codes, whichever code: an address that lets its
    // code go and asks again is first again, and gets no more guesses that spend nothing else for it.
    private readonly LoginAllowances firstAskers = new(
        new(options.Limits.CodeGuessesPerAddress, options.Limits.CodeLifetime),
        options.Limits.MaxCodeAllowances,
        remembersDropped: false
    );

    // The codes in the order that they expire, which is the order made, so that dropping the expired looks at those
    // alone, not at a full table for every ask and check. A code put back or a clock set back upsets that order, and
    // the next look sorts them again; so does a queue grown past the table with codes that have gone already.
    private readonly Queue<(Pending Code, (Login, string) Key)> expiring = [];
    private bool expiringInOrder = true;
    private DateTimeOffset lookedAt;

    /// <summary>The mails written since <see cref="mailedSince"/> of each address that asked for them.</summary>
    private readonly Dictionary<IPAddress, int> mailedThisMinute = [];

    // The mails made and not yet written, the oldest first, which the ask that made each writes once it has left the
    // lock, together with any before it, so that it holds no more than the asks that are writing; and how long the
    // outbox is with them, which decides where each goes.
    private readonly Queue<Unwritten> unwritten = [];
    private readonly Lock writing = new();
    private long outboxBytes = new FileInfo(OutboxPath(options)) is { Exists: true } outbox ? outbox.Length : 0;

    /// <param name="setsAside">Whether the outbox is to be set aside before the line, as it is full.</param>
    private sealed class Unwritten(string line, bool setsAside)
    {
        public string Line => line;
        public bool SetsAside { get; set; } = setsAside;
        public bool Written { get; set; }
    }

    private long sent;
    private long setAside;
    private DateTimeOffset mailedSince;
    private int mailsThisMinute;
    private TimeProvider Time => options.Time;
    private ServerLimits Limits => options.Limits;

    /// <summary>
    /// Asking again repeats the code, so that asking buys no further guesses, and mails it again only once its last
    /// mail is a while old or was set aside; an address that has spent its guesses at it is refused until it expires.
    /// A full table makes room by dropping a code of the address that asked for the most, so one that holds none is
    /// never turned away.
    /// </summary>
    /// <param name="isOwner">
    /// Whether the address is the account's own. The owner's asking makes the code its own, so that a crowd that asked
    /// first and fills the table does not drop it as the crowd's.
    /// </param>
    public void Send(Login login, string usage, IPAddress from, bool isOwner = false)
    {
        WebRefusal.If(usage is not (Register or Rebind or ForgetPassword), WebCode.ParamError);
        var address = Callers.AddressOf(from);
        Unwritten? own = null;
        lock (gate)
        {
            DropExpired();
            if (pending.TryGetValue((login, usage), out var code))
            {
                WebRefusal.If(!MayGuess(code, address), WebCode.GetVerificationCodeError);
                WebRefusal.If(!MailedLately(code) && !MayMail(address, isOwner), WebCode.GetVerificationCodeError);
                code.AskedBy(address, Limits.CodeAskersPerCode);
                if (isOwner)
                {
                    holders.Remove(code);
                    if (!code.Asker.Equals(address))
                    {
                        code.Asker = address;
                        code.IsPlayers = true;
                    }
                    code.IsOwners = true;
                    holders.Add(code);
                }
            }
            else
            {
                WebRefusal.If(!MayMail(address, isOwner), WebCode.GetVerificationCodeError);
                if (pending.Count >= Limits.MaxPendingCodes)
                    DropOneOfTheHeaviest();
                // Never a leading zero: the code travels as a number.
                code = new Pending(
                    (uint)RandomNumberGenerator.GetInt32(100_000, 1_000_000),
                    Time.GetUtcNow() + Limits.CodeLifetime,
                    address,
                    ++sent,
                    (login, usage)
                )
                {
                    IsOwners = isOwner,
                    IsPlayers = isOwner || isPlayer?.Invoke(address) == true,
                };
                pending[(login, usage)] = code;
                expiring.Enqueue((code, (login, usage)));
                holders.Add(code);
            }
            if (!MailedLately(code))
                own = Mail(login, usage, code, askedBy: address);
        }
        WriteMails(own);
    }

    // The mailbox still holds it, so asking again, from any address, writes nothing more.
    private bool MailedLately(Pending code)
    {
        var since = Time.GetUtcNow() - code.Mailed.At;
        return code.Mailed.SetAside == setAside && since >= TimeSpan.Zero && since < Limits.CodeMailInterval;
    }

    // Past the minute's mails an address has only a few in that minute, and the owner's are always written: what a
    // crowd asks in its bursts is refused, so that a newcomer's mail stays in the outbox while its code lasts.
    private bool MayMail(IPAddress address, bool isOwner)
    {
        var age = Time.GetUtcNow() - mailedSince;
        if (age >= TimeSpan.FromMinutes(1) || age < TimeSpan.Zero)
        {
            mailedSince = Time.GetUtcNow();
            mailsThisMinute = 0;
            mailedThisMinute.Clear();
        }
        return isOwner
            || mailsThisMinute < Limits.MailsPerMinute
            || mailedThisMinute.GetValueOrDefault(address) < Limits.BusyMailsPerAddress;
    }

    private Unwritten Mail(Login login, string usage, Pending code, IPAddress askedBy)
    {
        var line = Invariant($"{Time.GetLocalNow():yyyy-MM-dd HH:mm:ss}  {login.Name}  {usage}  {code.Code}");
        var setsAside = outboxBytes >= Limits.MaxOutboxBytes;
        if (setsAside)
        {
            setAside++;
            outboxBytes = 0;
        }
        outboxBytes += Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        // Only a disk that fails every write leaves mails behind: of those, as many are kept as codes are.
        if (unwritten.Count >= Limits.MaxPendingCodes)
            unwritten.Dequeue();
        var mail = new Unwritten(line, setsAside);
        unwritten.Enqueue(mail);
        code.Mailed = (Time.GetUtcNow(), setAside);
        mailsThisMinute++;
        mailedThisMinute[askedBy] = mailedThisMinute.GetValueOrDefault(askedBy) + 1;
        return mail;
    }

    /// <summary>Refuses the call unless the code is right, and counts a wrong one; the code stays usable.</summary>
    /// <param name="isOwner">
    /// Whether the address is the owner's, whose wrong guesses spend no allowance; null where nobody has the login
    /// yet, and the address that asked for the code first spends a small one of its own first, while the last few
    /// addresses that asked for it share an allowance apart from the other addresses'.
    /// </param>
    public void Check(Login login, string usage, string code, IPAddress from, bool? isOwner) =>
        _ = Judge(login, usage, code, Callers.AddressOf(from), isOwner, useUp: false);

    /// <summary>
    /// Uses a code up in the transaction under way in <paramref name="db"/>, or refuses the call. Should the
    /// transaction roll back, the code is pending again, as what it proved did not happen.
    /// </summary>
    public void Redeem(Login login, string usage, string code, IPAddress from, bool? isOwner, Database db)
    {
        var redeemed = Judge(login, usage, code, Callers.AddressOf(from), isOwner, useUp: true);
        db.WhenRolledBack(() => PutBack((login, usage), redeemed));
    }

    // Unless a code for the login and usage was sent meanwhile, which is the one its mailbox holds last.
    private void PutBack((Login, string) key, Pending code)
    {
        lock (gate)
        {
            if (pending.ContainsKey(key))
                return;
            if (pending.Count >= Limits.MaxPendingCodes)
                DropOneOfTheHeaviest();
            pending[key] = code;
            expiringInOrder = false;
            holders.Add(code);
        }
    }

    /// <summary>The codes kept now.</summary>
    internal int Count
    {
        get
        {
            lock (gate)
                return pending.Count;
        }
    }

    // The code that was right.
    private Pending Judge(Login login, string usage, string code, IPAddress from, bool? isOwner, bool useUp)
    {
        lock (gate)
        {
            DropExpired();
            if (pending.TryGetValue((login, usage), out var sent) && MayGuess(sent, from))
            {
                var now = Time.GetUtcNow();
                var spent =
                    isOwner is null && sent.Asker.Equals(from) && firstAskers.Of(login, now).Tokens > 0 ? firstAskers
                    : sent.Askers.Contains(from) ? askers
                    : strangers;
                var allowance = spent.Of(login, now);
                var spends = isOwner is not true;
                if (spends && allowance.Tokens == 0)
                    Allowance.Refuse("wrong codes", allowance.Filled + spent.Limit.Period - now);
                if (code == Invariant($"{sent.Code}"))
                {
                    if (useUp)
                        Remove((login, usage));
                    return sent;
                }
                sent.Guesses[from] = sent.Guesses.GetValueOrDefault(from) + 1;
                if (spends)
                    spent.Spend(login, allowance, now);
            }
        }
        throw new WebRefusal(WebCode.VerificationCodeError);
    }

    private bool MayGuess(Pending sent, IPAddress from) =>
        sent.Guesses.GetValueOrDefault(from) < Limits.CodeGuessesPerAddress;

    // The oldest code of the address that asked for the most: a crowd of askers loses its own codes first. An owner's
    // own goes last, and a player's before it, as a crowd of addresses that asked once each holds as much as they do;
    // but only while the others' codes are more than a quarter of the table, which a crowd that made accounts of its
    // own cannot then take from those signing up.
    private void DropOneOfTheHeaviest()
    {
        var othersHoldTheirShare = holders.Others > Callers.OthersShare(Limits.MaxPendingCodes);
        if (holders.Heaviest(othersFirst: othersHoldTheirShare) is { } heaviest)
            Remove(heaviest.Key);
    }

    private void Remove((Login, string) key)
    {
        if (pending.Remove(key, out var code))
            holders.Remove(code);
    }

    private void DropExpired()
    {
        var now = Time.GetUtcNow();
        if (!expiringInOrder || now < lookedAt || expiring.Count > 2 * pending.Count + 64)
            SortExpiring(now);
        lookedAt = now;
        while (expiring.TryPeek(out var next) && (!IsPending(next) || Expired(next.Code, now)))
        {
            expiring.Dequeue();
            if (IsPending(next))
                Remove(next.Key);
        }
    }

    // A clock set back keeps no code longer than its lifetime from now.
    private void SortExpiring(DateTimeOffset now)
    {
        foreach (var (key, _) in pending.Where(entry => Expired(entry.Value, now)).ToList())
            Remove(key);
        expiring.Clear();
        foreach (var (key, code) in pending.OrderBy(entry => entry.Value.Expiry))
            expiring.Enqueue((code, key));
        expiringInOrder = true;
    }

    private bool IsPending((Pending Code, (Login, string) Key) entry) =>
        pending.TryGetValue(entry.Key, out var code) && code == entry.Code;

    private bool Expired(Pending sent, DateTimeOffset now) =>
        sent.Expiry <= now || sent.Expiry - now > Limits.CodeLifetime;

    // The mails made before the caller's own and its own, unless an earlier writer has written them, or every mail made
    // so far when the caller made none: once this returns, the caller's mail is in the outbox. A mail leaves the queue
    // only once it is written, so one that failed is written by the next ask, and its own caller is refused meanwhile;
    // a caller whose mail is written is not refused for those made after it, which their own callers write.
    private void WriteMails(Unwritten? own)
    {
        var path = OutboxPath(options);
        lock (writing)
            while (own is not { Written: true } && NextMail() is { } mail)
            {
                if (mail.SetsAside && File.Exists(path))
                    File.Move(path, Path.Combine(options.DataDirectory, "outbox.old.txt"), overwrite: true);
                mail.SetsAside = false;
                using (var writer = new StreamWriter(OwnerOnly.Open(path, FileMode.Append, FileAccess.Write)))
                    writer.WriteLine(mail.Line);
                mail.Written = true;
                lock (gate)
                    if (unwritten.TryPeek(out var first) && first == mail)
                        unwritten.Dequeue();
            }
    }

    private Unwritten? NextMail()
    {
        lock (gate)
            return unwritten.TryPeek(out var mail) ? mail : null;
    }

    private static string OutboxPath(ServerOptions options) => Path.Combine(options.DataDirectory, "outbox.txt");
}
