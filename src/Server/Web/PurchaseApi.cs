using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Tarnby.Protocol;
using Tarnby.Storage;
using static Tarnby.Protocol.ProductType;

namespace Tarnby.Server;

/// <summary>Turns simulated payments into orders, each once. No money is involved, so no store or bank is asked.</summary>
internal sealed class PurchaseApi(LocalServer server)
{
    private readonly Database db = server.Database;

    public void Map(WebRoutes api)
    {
        db.ExecuteScript(
            """
            create table if not exists purchases (
                id text primary key,
                player_id integer not null references players(id) on delete cascade,
                product integer not null,
                delivered integer not null default 0)
            """
        );
        // Seconds since 1970 at which the payment was credited; rows of older servers have none.
        if (!db.Query("select name from pragma_table_info('purchases')", row => row.Text(0)).Contains("delivered_at"))
            db.ExecuteScript("alter table purchases add column delivered_at integer");
        db.ExecuteScript("create index if not exists purchases_by_player on purchases (player_id, delivered_at)");
        api.Post("/iap/v2", CheckReceipt);
        api.Post("/pay", SignOrder);
        api.Post("/pay/paid", call => Deliver(call.Text("prepayid"), call.Caller.PlayerId, WebCode.ParamError));
    }

    private object? CheckReceipt(WebCall call)
    {
        // Any result code makes the client throw the receipt away, and this one is still good after the next login.
        if (server.Accounts.Authenticate(call.Request) is not { } caller)
            return Exchange.Unauthorized;
        var receipt = call.Inside("receiptData");
        var id = receipt.Text("TransactionID");
        WebRefusal.If(receipt.Text("Store") != "Simulated" || id.Length is 0 or > 64, WebCode.ParamError);
        Open(id, caller.PlayerId, receipt.Number("ProductType"));
        Deliver(id, caller.PlayerId, WebCode.ReceiptDuplicated);
        return null;
    }

    // The answer has the shape that each payment platform's plugin expects, not the usual envelope.
    private object SignOrder(WebCall call)
    {
        // Refused before the player pays, where it can be.
        RefuseBeyondLimits(call.Caller.PlayerId);
        var (id, product) = (RandomNumberGenerator.GetHexString(32, lowercase: true), call.Number("productId"));
        Open(id, call.Caller.PlayerId, product);
        object signObject = call.Text("gwType") switch
        {
            "ALIPAY" => $"prepayid={id}&product={product}",
            "WEIXIN" => new
            {
                partnerid = "simulated",
                prepayid = id,
                noncestr = "",
                timestamp = $"{server.Time.GetUtcNow().ToUnixTimeSeconds()}",
                pACKAGE = $"product={product}",
                sign = "",
            },
            _ => throw new WebRefusal(WebCode.ParamError),
        };
        return Results.Json(new { code = "SUCCESS", signObject });
    }

    private void Open(string id, uint playerId, uint product)
    {
        WebRefusal.If(PayTypeOf(product) is null, WebCode.ParamError);
        db.Execute("insert or ignore into purchases (id, player_id, product) values (?, ?, ?)", id, playerId, product);
        // An order that is never paid is forgotten once its player has opened enough newer ones.
        db.Execute(
            """
            delete from purchases where player_id = ? and not delivered and rowid not in (
                select rowid from purchases where player_id = ? and not delivered order by rowid desc limit ?)
            """,
            playerId,
            playerId,
            server.Options.Limits.MaxOpenOrdersPerPlayer
        );
    }

    /// <summary>A repeat succeeds without a second order: the first answer may have been lost.</summary>
    private void Deliver(string id, uint playerId, WebCode notTheirs)
    {
        var product =
            (uint?)db.Scalar("select product from purchases where id = ? and player_id = ?", id, playerId)
            ?? throw new WebRefusal(notTheirs);
        if (db.Scalar("select delivered from purchases where id = ?", id) is 1)
            return;
        RefuseBeyondLimits(playerId);
        db.Execute("update purchases set delivered = 1, delivered_at = ? where id = ?", Now, id);
        server.Notifications.SendOrder(playerId, product, (uint)PayTypeOf(product).GetValueOrDefault());
    }

    /// <summary>
    /// Each payment keeps a row for good and brings an order, so a player may have only so many credited a day, and
    /// none while too many orders wait. A clock set back counts the payments "ahead" of it as well.
    /// </summary>
    private void RefuseBeyondLimits(uint playerId)
    {
        var limits = server.Options.Limits;
        var today = db.Scalar(
            "select count(*) from purchases where player_id = ? and delivered_at > ?",
            playerId,
            Now - (long)TimeSpan.FromDays(1).TotalSeconds
        );
        if (today >= limits.MaxPaymentsPerPlayerAndDay)
            throw new WebRefusal(
                WebCode.TryAgain,
                $"No more than {limits.MaxPaymentsPerPlayerAndDay} purchases a day are taken. Please try again tomorrow."
            );
        if (server.Notifications.Waiting(playerId, NotifyType.NtOrder) >= limits.MaxWaitingOrdersPerPlayer)
            throw new WebRefusal(
                WebCode.TryAgain,
                "The goods of your earlier purchases have not arrived yet. Please play on a little, then try again."
            );
    }

    private long Now => server.Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Null for what is not sold for money.</summary>
    private static PayType? PayTypeOf(uint product) =>
        (ProductType)product switch
        {
            ProductGift => PayType.PayGift,
            ProductVip3 => PayType.PayVip,
            ProductDiamondBag or ProductDiamondDash or ProductDiamondMountain => PayType.PayDiamond,
            ProductDeath or ProductDeathTeam or ProductDeathTeam100 => PayType.PayDeath,
            ProductCoreOne or ProductCoreBag or ProductCoreDash => PayType.PayCore,
            ProductStone1 or ProductStone2 or ProductStone3 => PayType.PayStone,
            _ => null,
        };
}
