/*
 * Redeems a typed gift code for the calling player: looks it up in the content, claims it in
 * used_gifts, then mails its letters. Map creates that table before it adds the route.
 */
using System.Globalization;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>The gift codes of <c>gifts.json</c>. A gift arrives as mail.</summary>
internal sealed class GiftApi(LocalServer server)
{
    /// <param name="Weekly">Whether a player may use the code again each Monday (UTC).</param>
    private sealed record Gift(string Code, bool Weekly, List<Letter> Letters);

    private readonly Database db = server.Database;

    public void Map(WebRoutes api)
    {
        db.ExecuteScript(
            """
            create table if not exists used_gifts (
                player_id integer not null references players(id) on delete cascade,
                code text not null,
                week integer not null,
                primary key (player_id, code, week))
            """
        );
        api.Post("/cdkey/exchange", Redeem);
    }

    private void Redeem(WebCall call)
    {
        var (me, code) = (call.Caller.PlayerId, call.Text("cdkey").Trim());
        var gift =
            ServerContent
                .Read<List<Gift>>("gifts.json")
                .Find(gift => gift.Code.Equals(code, StringComparison.OrdinalIgnoreCase))
            ?? throw new WebRefusal(WebCode.GiftCodeInvalid);
        var today = server.Time.GetUtcNow().UtcDateTime;
        // ISO year and week form one number: 30 December 2024 falls in week 1 of 2025, giving
        // 202501. Other codes keep 0, so they work once per player.
        var week = gift.Weekly ? ISOWeek.GetYear(today) * 100 + ISOWeek.GetWeekOfYear(today) : 0;
        // A repeat hits the primary key, inserts 0 rows and is refused before any letter goes.
        // Storing gift.Code rather than the typed text makes case variants one claim.
        WebRefusal.If(
            db.Execute("insert or ignore into used_gifts values (?, ?, ?)", me, gift.Code, week) == 0,
            WebCode.GiftCodeUsed
        );
        gift.Letters.ForEach(letter => letter.SendTo(me, server.Notifications));
    }
}
