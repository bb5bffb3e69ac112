using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>Guest, phone, e-mail and social accounts. Every way in ends with {user_id, player_id, token}.</summary>
internal sealed partial class AccountApi(LocalServer server)
{
    private const string SimulatedProvider = "simulated:";

    private readonly Database db = server.Database;
    private readonly Accounts accounts = server.Accounts;
    private readonly Logins logins = new(server.Database);
    private readonly VerificationCodes codes = new(server.Options, server.KnownAddresses.IsPlayer);
    private readonly Passwords passwords = new(
        server.Options.Limits,
        server.Time,
        server.KnownAddresses.IsPlayer,
        server.KnownAddresses.IsFounder
    );

    // Users made one at a time, the next for the address that made the fewest in the last minutes, and codes so in a
    // lane of their own; an owner's reset code, asked for from an address that its account was entered from, in a
    // third, so that a crowd asking codes for made-up logins keeps no owner from its own.
    private readonly FairTurns making = MakingLane(server.Options.Limits, server.Time);
    private readonly FairTurns owners = MakingLane(server.Options.Limits, server.Time);

    // The other codes, at a pace that the table of codes keeps up with.
    private readonly FairTurns coding = CodingLane(server.Options.Limits, server.Time, server.KnownAddresses.IsPlayer);

    // How long the codes' line takes to serve at their pace, at most: a waiter's wait, well within a device's time-out.
    private static readonly TimeSpan CodeLineServed = TimeSpan.FromSeconds(4);

    internal static FairTurns MakingLane(ServerLimits limits, TimeProvider time) =>
        new(MakingShares(limits.MaxQueuedMaking), time);

    internal static FairTurns CodingLane(ServerLimits limits, TimeProvider time, Func<IPAddress, bool>? isPlayer) =>
        new(
            MakingShares(
                Math.Min(limits.MaxQueuedMaking, (int)(limits.CodesPerSecond * CodeLineServed.TotalSeconds)),
                limits.CodesPerSecond
            ),
            time,
            isPlayer
        );

    private static FairTurns.Shares MakingShares(int queued, int? perSecond = null) =>
        new(1, 1, 1, queued, TimeSpan.FromMinutes(1), PerSecond: perSecond);

    // What a login, a sign-up, a reset, a rebind or an ask for a reset code reads of its account before it goes on to
    // its own lane, and the whole of a login whose password was found right lately, which needs no hash: one at a time,
    // shared out by address as the places in flight are, so that a crowd logging in to accounts of its own over and
    // over, or sending codes that it has not got, waits behind its share. A login let in weighs a sixteenth of one
    // refused, so that an owner who logs in often goes before a crowd whose every guess is refused, even one whose
    // waiters have waited so long that the refusals they had before weigh little.
    private readonly FairTurns lookups = LookupsLane(server, server.KnownAddresses.IsPlayer);

    // The founders' reads, apart: a crowd's accounts, all entered after theirs, never wait there, however many addresses
    // they are entered from, so an owner at its own address does not wait for a turn among a thousand of them that look
    // as much like players as it does. Its one more at a time waits for the database behind one of the others' at most.
    private readonly FairTurns foundersLookups = LookupsLane(server, isPlayer: null);

    private static FairTurns LookupsLane(LocalServer server, Func<IPAddress, bool>? isPlayer) =>
        FairPlaces.Shared(
            server.Options.Limits,
            1,
            server.Options.Limits.MaxQueuedLookups,
            server.Time,
            isPlayer,
            used: 1.0 / 16
        );

    /// <summary>The lookups that a call from the address waits in.</summary>
    private FairTurns LookupsOf(IPAddress from) => server.KnownAddresses.IsFounder(from) ? foundersLookups : lookups;

    private readonly Crowding<(Login Login, Standing Standing)> lookupsFrom = new();

    /// <summary>How a login's caller comes to the account, as far as the server can tell before it reads it.</summary>
    private enum Standing
    {
        /// <summary>From an address that the throttle last saw the account know, at this login.</summary>
        Known,

        /// <summary>
        /// From an address unseen at this login since the server started, or since the throttle forgot it, that some
        /// account was entered or played from: after a restart, the owner's own.
        /// </summary>
        Unseen,

        /// <summary>From any other address: one that the account did not know when it last guessed, or nobody's.</summary>
        Stranger,
    }

    private readonly LoginThrottle throttle = new(server.Options, server.KnownAddresses);

    public void Map(WebRoutes api)
    {
        // The guests made today by each device id; a guest that is pruned no longer counts.
        db.ExecuteScript(
            """
            drop table if exists new_guests;
            create table if not exists guest_devices (
                user_id integer primary key references users(id) on delete cascade,
                device text not null,
                day integer not null);
            create index if not exists guest_devices_by_device on guest_devices (device);
            create index if not exists guest_devices_by_day on guest_devices (day);
            """
        );
        api.Get("/guest", call => MakingAsync(call, () => NewGuest(call), WebCode.GuestLimit))
            .RequireRateLimiting(AddressLimits.Accounts)
            .InOwnLane();
        api.Get("/pid", PlayerInZone);
        api.Get("/zonesinfo", Zones);
        api.Get("/account/byid", LinkedLogins);
        api.Delete(
            "/account",
            call =>
            {
                accounts.DeleteUser(call.Caller.UserId);
                server.KnownAddresses.Recount();
            }
        );
        var lanes = new Lanes(making, coding, owners, lookups);
        MapAddress(api, LoginKind.Mobile, "/getVerificationCode", lanes);
        MapAddress(api, LoginKind.Email, "/getVerificationCode/email", lanes);
        foreach (var provider in (LoginKind[])[LoginKind.Wechat, LoginKind.Google, LoginKind.Facebook])
            MapProvider(api, provider);
    }

    /// <summary>The lanes that the account endpoints wait in, named on those that ask for codes, to see who waits.</summary>
    internal sealed record Lanes(FairTurns Making, FairTurns Codes, FairTurns Owners, FairTurns Lookups);

    private void MapAddress(WebRoutes api, LoginKind kind, string codePath, Lanes lanes)
    {
        Login Address(WebCall call) => ParseAddress(kind, call.Text(kind.Parameter));

        api.Get($"/account/{kind.Name}/exist", call => Existence(call, Address(call)));
        api.Post(codePath, call => SendCodeAsync(call, Address(call)))
            .RequireRateLimiting(AddressLimits.Codes)
            .InOwnLane()
            .WithMetadata(lanes);
        // Each of these may wait for a password hash, in the hash lanes rather than in a place in flight.
        api.Post($"/register/{kind.Name}", call => RegisterAsync(call, Address(call), guest: null))
            .RequireRateLimiting(AddressLimits.Accounts)
            .InOwnLane();
        api.Post($"/login/{kind.Name}", call => LogInAsync(call, Address(call), userId => Enter(call, userId)))
            .InOwnLane();
        api.Post($"/forgetpsw/{kind.Name}", call => ResetAsync(call, Address(call), userId => Enter(call, userId)))
            .InOwnLane();
        api.Post($"/bind/{kind.Name}/new", call => RegisterAsync(call, Address(call), () => Guest(call).UserId))
            .InOwnLane();
        api.Post(
                $"/bind/{kind.Name}/exist",
                call => AsGuestAsync(call, login => LogInAsync(call, login, userId => Adopt(call, Guest(call), userId)))
            )
            .InOwnLane();
        api.Post(
                $"/bind/{kind.Name}/forgotten",
                call => AsGuestAsync(call, login => ResetAsync(call, login, userId => Adopt(call, Guest(call), userId)))
            )
            .InOwnLane();
        api.Post($"/rebind/{kind.Name}", call => RelinkAddressAsync(call, ParseAddress(kind, call.Text("account"))))
            .InOwnLane();

        // A guest's token is checked before the address and the password.
        async Task<object?> AsGuestAsync(WebCall call, Func<Login, Task<object?>> then)
        {
            await LookUpAsync(call, () => Guest(call));
            return await then(Address(call));
        }
    }

    private void MapProvider(WebRoutes api, LoginKind kind)
    {
        Login Identity(WebCall call) => ParseIdentity(kind, call.Text(kind.Parameter));

        api.Post(
                $"/login/{kind.Name}",
                call => MakingAsync(call, () => LogInThroughProvider(call, Identity(call)), WebCode.GuestLimit)
            )
            .RequireRateLimiting(AddressLimits.Accounts)
            .InOwnLane();
        api.Post($"/bind/{kind.Name}", call => BindProvider(call, Identity(call)));
        api.Post($"/rebind/{kind.Name}", call => logins.Link(Member(call), ParseIdentity(kind, call.Text("account"))));
    }

    /// <summary>
    /// Runs work that may make a user in its turn, waiting for it in a lane of its own rather than in a place in flight,
    /// and in a transaction; refuses it with <paramref name="refusal"/> when too many wait.
    /// </summary>
    private async Task<object?> MakingAsync(WebCall call, Func<object?> work, WebCode refusal)
    {
        using var turn = await TurnAsync(making, call, () => new(refusal));
        return call.Transaction(work);
    }

    /// <summary>The caller's turn in the lane; refuses the call when too many wait.</summary>
    private static async Task<RateLimitLease> TurnAsync(FairTurns lane, WebCall call, Func<WebRefusal> refusal)
    {
        var turn = await lane.AcquireAsync(Callers.AddressOf(call.RemoteAddress), 1, call.Aborted);
        if (turn.IsAcquired)
            return turn;
        turn.Dispose();
        throw refusal();
    }

    private object NewGuest(WebCall call)
    {
        var (device, day) = (call.Text("uuid"), server.Time.GetUtcNow().ToUnixTimeSeconds() / 86_400);
        WebRefusal.If(device.Length is 0 or > 64, WebCode.ParamError);
        db.Execute("delete from guest_devices where day < ? or day > ?", day, day);
        var made = db.Scalar("select count(*) from guest_devices where device = ?", device);
        WebRefusal.If(made >= server.Options.Limits.GuestsPerDeviceAndDay, WebCode.GuestLimit);
        var userId = MadeUser(call);
        db.Execute("insert into guest_devices values (?, ?, ?)", userId, device, day);
        return Enter(call, userId);
    }

    private uint MadeUser(WebCall call)
    {
        WebRefusal.If(!accounts.MayMakeUser(call.RemoteAddress), WebCode.GuestLimit);
        var userId = accounts.CreateUser(call.RemoteAddress);
        // Making a user makes room for it by deleting users that never played, whose addresses may have gone with them.
        server.KnownAddresses.Recount();
        return userId;
    }

    private object PlayerInZone(WebCall call)
    {
        var playerId = accounts.PlayerOf(call.Caller.UserId, call.Zone);
        accounts.MoveToken(call.Request.Headers.Authorization.ToString(), playerId);
        return new { player_id = playerId };
    }

    private object Zones(WebCall call) =>
        new { info = ZoneNames.Formal.ToDictionary(zone => zone, zone => HasPlayer(call.Caller.UserId, zone)) };

    private object LinkedLogins(WebCall call)
    {
        var userId = call.Bearer("user_id").UserId;
        return new
        {
            has_password = logins.HasPassword(userId),
            mobile = logins.NameOf(userId, LoginKind.Mobile),
            email = logins.NameOf(userId, LoginKind.Email),
            wechat_openid = logins.NameOf(userId, LoginKind.Wechat),
            facebook_name = "",
            facebook_id = logins.NameOf(userId, LoginKind.Facebook),
            google_name = "",
            google_id = logins.NameOf(userId, LoginKind.Google),
        };
    }

    private object Existence(WebCall call, Login login) =>
        logins.Owner(login) is { } owner
            ? new { isExist = true, isModuleBound = HasPlayer(owner, call.Zone) }
            : new { isExist = false, isModuleBound = false };

    // Each flow that sets a password checks everything else first, the code last, and hashes outside any
    // transaction; its changes then go in at once, in a transaction that checks again what may have changed meanwhile.

    /// <param name="guest">The guest who takes the login, or null for a new user.</param>
    private async Task<object?> RegisterAsync(WebCall call, Login login, Func<uint>? guest)
    {
        var (code, password) = (call.Text("code"), call.Text("password"));
        await LookUpAsync(
            call,
            () =>
            {
                guest?.Invoke();
                logins.CheckFree(login);
                return 0;
            }
        );
        // Nobody has the login yet: the address that asked for the code first is the owner's.
        var hash = await HashForAsync(call, login, VerificationCodes.Register, code, password, isOwner: null);
        return call.Transaction(() =>
        {
            var userId = guest?.Invoke() ?? accounts.CreateUser();
            logins.Link(userId, login);
            logins.SetPassword(userId, hash);
            codes.Redeem(login, VerificationCodes.Register, code, call.RemoteAddress, isOwner: null, db);
            return Entered(call, userId, login);
        });
    }

    private async Task<object?> LogInAsync(WebCall call, Login login, Func<uint, object?> then)
    {
        var password = call.Text("password");
        uint userId;
        string? hash;
        LoginThrottle.Guess guess;
        var lane = LookupsOf(call.RemoteAddress);
        var ahead = CheckAhead(login, password, call.RemoteAddress, lane);
        using var place = ahead.Place;
        Looked lookedUp;
        using (InCrowd(login, call.RemoteAddress, ahead.Standing, lane))
        using (var turn = await TurnAsync(lane, call, () => Passwords.Busy))
        {
            lookedUp = new(lane, FairTurns.Taken(turn));
            (userId, hash) = call.Transaction(() =>
            {
                var owner = OwnerOf(login);
                return (owner, logins.HashOf(owner));
            });
            guess = throttle.Begin(login, userId, call.RemoteAddress);
            // Found right lately from a known address, the password needs no hash: the whole login is done in this turn.
            if (guess.IsKnown && hash is not null && passwords.WasVerified(userId, password, hash))
                return LetIn(call, guess, isRight: true, then, lookedUp);
        }
        bool isRight;
        try
        {
            isRight =
                hash is not null
                && await passwords.VerifyAsync(
                    userId,
                    hash,
                    password,
                    !guess.IsKnown,
                    call.RemoteAddress,
                    call.Aborted,
                    place
                );
        }
        catch
        {
            throttle.NotJudged(guess);
            throw;
        }
        return LetIn(call, guess, isRight, then, lookedUp);
    }

    // A guess that the throttle would refuse, or a login beyond its account's cap of hashes, is refused in memory
    // before it waits for a lookup, and weighs there on its address as one turned away: refused, a crowd asks again at
    // once, and would otherwise be as light in the lookups as an owner who logs in often, and fill them whenever they
    // slow down. The place in the account's cap is taken here, so that a crowd's logins to one account wait for no
    // lookup beyond the cap either. It also tells how the caller comes to the account.
    private (Passwords.Place? Place, Standing Standing) CheckAhead(
        Login login,
        string password,
        IPAddress from,
        FairTurns lane
    )
    {
        try
        {
            return throttle.Check(login, from) switch
            {
                { IsKnown: true } seen => (passwords.PlaceFor(seen.UserId, password, from), Standing.Known),
                null when server.KnownAddresses.IsPlayer(Callers.AddressOf(from)) => (null, Standing.Unseen),
                _ => (null, Standing.Stranger),
            };
        }
        catch (WebRefusal)
        {
            lane.CountTurnedAway(Callers.AddressOf(from));
            throw;
        }
    }

    // A login that many addresses wait to read at once is a crowd's: each other address weighs on the caller's in the
    // lookups as a turn had, so that in the first seconds after a start, before the server has seen whose the crowd's
    // logins are, an owner's own login goes before the crowd's. But each weighs only on its own standing and those
    // below it: the known on all, the unseen on the unseen and the strangers, the strangers on each other. Strangers
    // guessing at an owner's login from hundreds of addresses weigh nothing on the owner at its own address; only the
    // first guesses since a start from players' addresses weigh on an owner not yet seen at its login.
    private Crowding<(Login, Standing)>.Entry InCrowd(Login login, IPAddress from, Standing standing, FairTurns lane)
    {
        var address = Callers.AddressOf(from);
        var (entry, others) = lookupsFrom.Enter((login, standing), address);
        for (var weighing = Standing.Known; weighing < standing; weighing++)
            others += lookupsFrom.Others((login, weighing), address);
        lane.Charge(address, others);
        return entry;
    }

    /// <summary>The lookups that a login had its turn in, and when, if it had one.</summary>
    private readonly record struct Looked(FairTurns Lane, long? TakenAt);

    private object? LetIn(
        WebCall call,
        LoginThrottle.Guess guess,
        bool isRight,
        Func<uint, object?> then,
        Looked lookedUp
    )
    {
        throttle.Judged(guess, isRight);
        WebRefusal.If(!isRight, WebCode.LoginFail);
        if (lookedUp.TakenAt is { } takenAt)
            lookedUp.Lane.MarkUsed(Callers.AddressOf(call.RemoteAddress), takenAt);
        return call.Transaction(() => then(guess.UserId));
    }

    private async Task<object?> ResetAsync(WebCall call, Login login, Func<uint, object?> then)
    {
        var (code, password) = (call.Text("code"), call.Text("newPassword"));
        var isOwner = await LookUpAsync(
            call,
            () => throttle.IsKnown(OwnerOf(login), call.RemoteAddress),
            usedWhen: isOwner => isOwner
        );
        var hash = await HashForAsync(call, login, VerificationCodes.ForgetPassword, code, password, isOwner);
        return call.Transaction(() =>
        {
            var userId = OwnerOf(login);
            logins.SetPassword(userId, hash);
            codes.Redeem(login, VerificationCodes.ForgetPassword, code, call.RemoteAddress, isOwner, db);
            accounts.RevokeTokens(userId);
            var entered = then(userId);
            throttle.Entered(userId, call.RemoteAddress, login);
            return entered;
        });
    }

    private async Task<object?> RelinkAddressAsync(WebCall call, Login login)
    {
        var (code, password) = (call.Text("verify_code"), call.Text("password"));
        var needsPassword = await LookUpAsync(
            call,
            () =>
            {
                var userId = Member(call);
                logins.CheckFree(login, userId);
                return !logins.HasPassword(userId);
            }
        );
        var hash = needsPassword
            ? await HashForAsync(call, login, VerificationCodes.Rebind, code, password, isOwner: null)
            : null;
        return call.Transaction<object?>(() =>
        {
            var userId = Member(call);
            logins.Link(userId, login);
            if (hash is not null && !logins.HasPassword(userId))
                logins.SetPassword(userId, hash);
            codes.Redeem(login, VerificationCodes.Rebind, code, call.RemoteAddress, isOwner: null, db);
            return null;
        });
    }

    private async Task<string> HashForAsync(
        WebCall call,
        Login login,
        string usage,
        string code,
        string password,
        bool? isOwner
    )
    {
        passwords.CheckLength(password);
        codes.Check(login, usage, code, call.RemoteAddress, isOwner);
        return await passwords.HashAsync(password, call.RemoteAddress, call.Aborted);
    }

    private object LogInThroughProvider(WebCall call, Login login)
    {
        var userId = logins.Owner(login) ?? MadeUser(call);
        logins.Link(userId, login);
        return Enter(call, userId);
    }

    private object BindProvider(WebCall call, Login login)
    {
        var guest = Guest(call);
        if (logins.Owner(login) is { } owner && !HasPlayer(owner, call.Zone))
            return Adopt(call, guest, owner);
        logins.Link(guest.UserId, login);
        return Enter(call, guest.UserId);
    }

    /// <summary>Hands a guest's player to an account that has none in this zone.</summary>
    private object Adopt(WebCall call, Caller guest, uint userId)
    {
        WebRefusal.If(!accounts.MovePlayer(guest.PlayerId, userId), WebCode.AccountAlreadyBound);
        return Enter(call, userId);
    }

    private object Enter(WebCall call, uint userId)
    {
        var playerId = accounts.PlayerOf(userId, call.Zone);
        return new
        {
            user_id = userId,
            player_id = playerId,
            token = accounts.IssueToken(playerId),
        };
    }

    /// <summary>Enters a user who has just proven a code, so that their address is known to the account.</summary>
    private object Entered(WebCall call, uint userId, Login login)
    {
        var entered = Enter(call, userId);
        throttle.Entered(userId, call.RemoteAddress, login);
        return entered;
    }

    private Caller Guest(WebCall call)
    {
        var guest = call.Bearer("guestID");
        WebRefusal.If(!logins.IsGuest(guest.UserId), WebCode.IsNotGuest);
        return guest;
    }

    private uint Member(WebCall call)
    {
        var userId = call.Bearer("user_id").UserId;
        WebRefusal.If(logins.IsGuest(userId), WebCode.IsGuest);
        return userId;
    }

    private async Task<object?> SendCodeAsync(WebCall call, Login login)
    {
        var usage = call.Text("usage");
        var isOwner = usage == VerificationCodes.ForgetPassword && await IsOwnerAsync(call, login);
        // In no transaction: a code touches no table, and its mail is written to the outbox, which may be slow.
        using var turn = await TurnAsync(isOwner ? owners : coding, call, () => new(WebCode.GetVerificationCodeError));
        codes.Send(login, usage, call.RemoteAddress, isOwner);
        return null;
    }

    // Whether the login's account was entered from the caller's address before.
    private Task<bool> IsOwnerAsync(WebCall call, Login login) =>
        LookUpAsync(
            call,
            () => logins.Owner(login) is { } userId && throttle.IsKnown(userId, call.RemoteAddress),
            () => new(WebCode.GetVerificationCodeError),
            usedWhen: isOwner => isOwner
        );

    /// <summary>
    /// Reads what a call needs of its account before it goes on to its lane, in a turn of the lookups; a call turned
    /// away there is refused as a busy login is, or as <paramref name="refusal"/> says.
    /// </summary>
    /// <param name="usedWhen">
    /// Whether what was read shows the caller the account's owner at its own address, whose turn then weighs as a
    /// login let in does: else an owner who has just asked for a reset code and reset its password would weigh more
    /// than a crowd logging in to accounts of its own over and over, and wait behind it for as long as the lookups
    /// stay full.
    /// </param>
    private async Task<T> LookUpAsync<T>(
        WebCall call,
        Func<T> read,
        Func<WebRefusal>? refusal = null,
        Func<T, bool>? usedWhen = null
    )
    {
        var lane = LookupsOf(call.RemoteAddress);
        using var turn = await TurnAsync(lane, call, refusal ?? (() => Passwords.Busy));
        var found = call.Transaction(read);
        if (usedWhen?.Invoke(found) == true && FairTurns.Taken(turn) is { } takenAt)
            lane.MarkUsed(Callers.AddressOf(call.RemoteAddress), takenAt);
        return found;
    }

    private uint OwnerOf(Login login) => logins.Owner(login) ?? throw new WebRefusal(login.Kind.Unknown);

    private bool HasPlayer(uint userId, string zone) => accounts.FindPlayer(userId, zone) is not null;

    private static Login ParseAddress(LoginKind kind, string text) =>
        (kind == LoginKind.Mobile ? PhoneNumber : Mailbox).IsMatch(text)
            ? new Login(kind, text.ToLowerInvariant())
            : throw new WebRefusal(WebCode.ParamError);

    // No provider is asked. A simulated one's token is a secret of the device, so only a digest of it is kept.
    private static Login ParseIdentity(LoginKind kind, string token) =>
        token.StartsWith(SimulatedProvider, StringComparison.Ordinal)
            ? new Login(kind, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)), 0, 12))
            : throw new WebRefusal(kind.Unknown);

    [GeneratedRegex(@"^1[0-9]{10}\z")]
    private static partial Regex PhoneNumber { get; }

    // Looser than the client's rule, which a store's reviewer is allowed to skip.
    [GeneratedRegex(@"^[!-~]{1,254}\z")]
    private static partial Regex Mailbox { get; }
}
