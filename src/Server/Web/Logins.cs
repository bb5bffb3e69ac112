using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>A way to log in.</summary>
/// <param name="Name">The segment of its paths, and its name in the database.</param>
/// <param name="Parameter">The parameter that carries the address or the provider's token.</param>
/// <param name="Taken">The answer when another user has the login.</param>
/// <param name="Unknown">The answer when nobody has it, or the provider's token is no good.</param>
internal sealed record LoginKind(string Name, string Parameter, WebCode Taken, WebCode Unknown)
{
    public static readonly LoginKind Mobile = new(
        "mobile",
        "mobile",
        WebCode.MobileAccountExist,
        WebCode.MobileAccountNotExist
    );
    public static readonly LoginKind Email = new(
        "email",
        "email",
        WebCode.EmailAccountExist,
        WebCode.EmailAccountNotExist
    );
    public static readonly LoginKind Wechat = new("wechat", "code", WebCode.WechatAccountBound, WebCode.LoginFail);
    public static readonly LoginKind Google = new("google", "idToken", WebCode.GoogleAccountBound, WebCode.LoginFail);
    public static readonly LoginKind Facebook = new("fb", "fbToken", WebCode.FbAccountBound, WebCode.FbTokenInvalid);
}

internal sealed record Login(LoginKind Kind, string Name);

/// <summary>Each user's logins, at most one of a kind, and password. A user without a login is a guest.</summary>
internal sealed class Logins
{
    private readonly Database db;

    public Logins(Database database)
    {
        db = database;
        db.ExecuteScript(
            """
            create table if not exists logins (
                kind text not null,
                name text not null,
                user_id integer not null references users(id) on delete cascade,
                primary key (kind, name),
                unique (user_id, kind));
            create table if not exists passwords (
                user_id integer primary key references users(id) on delete cascade,
                hash text not null);
            """
        );
    }

    public uint? Owner(Login login) =>
        (uint?)db.Scalar("select user_id from logins where kind = ? and name = ?", login.Kind.Name, login.Name);

    /// <summary>Empty when the user has no login of the kind.</summary>
    public string NameOf(uint userId, LoginKind kind) =>
        db.Query("select name from logins where user_id = ? and kind = ?", row => row.Text(0), userId, kind.Name)
            .FirstOrDefault("");

    public bool IsGuest(uint userId) => db.Scalar("select 1 from logins where user_id = ?", userId) is null;

    /// <summary>Whether the user holds a phone number or a mailbox, which nobody links without the code sent there.</summary>
    public bool HasAddress(uint userId) =>
        db.Scalar(
            "select 1 from logins where user_id = ? and kind in (?, ?)",
            userId,
            LoginKind.Mobile.Name,
            LoginKind.Email.Name
        )
            is not null;

    /// <summary>Gives the login to the user, in place of the user's last one of its kind.</summary>
    public void Link(uint userId, Login login)
    {
        CheckFree(login, userId);
        db.Execute("insert or replace into logins values (?, ?, ?)", login.Kind.Name, login.Name, userId);
    }

    /// <summary>Refuses the call when somebody other than the user has the login.</summary>
    public void CheckFree(Login login, uint? userId = null) =>
        WebRefusal.If(Owner(login) is { } owner && owner != userId, login.Kind.Taken);

    public bool HasPassword(uint userId) => HashOf(userId) is not null;

    /// <param name="hash">Made by <see cref="Passwords"/>.</param>
    public void SetPassword(uint userId, string hash) =>
        db.Execute("insert or replace into passwords values (?, ?)", userId, hash);

    public string? HashOf(uint userId) =>
        db.Query("select hash from passwords where user_id = ?", row => row.Text(0), userId).FirstOrDefault();
}
