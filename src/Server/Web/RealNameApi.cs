using System.Globalization;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>
/// Stands in for the national real-name service. It checks only that a number is well formed, and keeps neither the
/// number nor the name: just the PI, which encodes the date of birth.
/// </summary>
internal sealed class RealNameApi(LocalServer server)
{
    private const string Adult = "0";

    private readonly Database db = server.Database;

    public void Map(WebRoutes api)
    {
        db.ExecuteScript(
            """
            create table if not exists identities (
                player_id integer primary key references players(id) on delete cascade,
                pi text not null)
            """
        );
        api.Get("/rna", LookUp);
        api.Post("/rna", Verify);
    }

    private object LookUp(WebCall call)
    {
        // The international edition never asks for a real name, and takes a player without one for a minor.
        var isInternational = call.Request.Headers["Channel"] == "Android_Google" && call.Zone != ZoneNames.CnReview;
        var pi = db.Query("select pi from identities where player_id = ?", row => row.Text(0), call.Caller.PlayerId);
        return new Dictionary<string, string> { ["ID"] = "", ["PI"] = pi.FirstOrDefault(isInternational ? Adult : "") };
    }

    private object Verify(WebCall call)
    {
        var (playerId, number) = (call.Caller.PlayerId, call.Text("ID").Trim());
        WebRefusal.If(call.Text("realName").Length < 2 || !IsWellFormed(number), WebCode.RealNameVerifyFail);
        var pi = Base26(int.Parse(number[6..14], CultureInfo.InvariantCulture));
        db.Execute("insert or replace into identities values (?, ?)", playerId, pi);
        return new Dictionary<string, string> { ["PI"] = pi };
    }

    private bool IsWellFormed(string number) =>
        number.Length == 18
        && number[..17].All(char.IsAsciiDigit)
        && number[17] is 'X' or (>= '0' and <= '9')
        && number.Aggregate(0, (sum, digit) => (sum * 2 + (digit == 'X' ? 10 : digit - '0')) % 11) == 1
        && DateTime.TryParseExact(number[6..14], "yyyyMMdd", CultureInfo.InvariantCulture, default, out var birthday)
        && birthday <= server.Time.GetLocalNow().DateTime;

    private static string Base26(int value)
    {
        var digits = new char[6];
        for (var i = digits.Length - 1; i >= 0; i--, value /= 26)
            digits[i] = "0123456789abcdefghijklmnop"[value % 26];
        return new string(digits);
    }
}
