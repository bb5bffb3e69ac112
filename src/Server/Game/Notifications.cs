using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>
/// Mail, orders and ad rewards on their way to a player. They travel with the answer to an upload, once in each
/// session, and are kept until the player's operations show that they were acted on.
/// </summary>
public sealed class Notifications
{
    readonly Database db;
    readonly TimeProvider time;

    internal Notifications(Database database, TimeProvider clock)
    {
        (db, time) = (database, clock);
        db.ExecuteScript(
            """
            create table if not exists notifications (
                id integer primary key autoincrement,
                player_id integer not null references players(id) on delete cascade,
                type integer not null,
                payload blob,
                pushed integer not null default 0);
            create index if not exists notifications_by_player on notifications (player_id);
            """
        );
    }

    /// <param name="content">JSON: {"title": {language: text}, "content": {language: text}}.</param>
    /// <param name="productType">The attachment, or 0 for none.</param>
    /// <param name="attach">JSON whose "num" is the attachment's count.</param>
    public void SendMail(uint playerId, string content, uint productType = 0, string attach = "{}") =>
        Add(
            playerId,
            NotifyType.NtEmail,
            id => new Email
            {
                Id = id,
                From = "GM",
                To = playerId,
                SendTimestamp = time.GetUtcNow().ToUnixTimeSeconds(),
                Content = content,
                Attach = new() { Id = productType, Attach = attach },
            }
        );

    public void SendOrder(uint playerId, uint productType, uint payType = 0) =>
        Add(
            playerId,
            NotifyType.NtOrder,
            id => new Order
            {
                OrderId = id,
                ProductType = productType,
                PayType = payType,
            }
        );

    public void SendAdReward(uint playerId) =>
        Add(playerId, NotifyType.NtAdsRewards, id => new AdsRewardInfo { TaskId = id });

    /// <summary>
    /// What the player's session has not been given yet, oldest first, up to <paramref name="most"/>: the rest come
    /// with the next answers.
    /// </summary>
    internal List<Notify> TakeUnpushed(uint playerId, int most) =>
        db.Transaction(() =>
        {
            var unpushed = db.Query(
                "select id, type, payload from notifications where player_id = ? and not pushed order by id limit ?",
                row =>
                    (
                        Id: row.Int64(0),
                        Notify: new Notify { Type = row.Int32(1), Data = ByteString.CopyFrom(row.Bytes(2)) }
                    ),
                playerId,
                most
            );
            if (unpushed is [.., var last])
                db.Execute(
                    "update notifications set pushed = 1 where player_id = ? and not pushed and id <= ?",
                    playerId,
                    last.Id
                );
            return unpushed.ConvertAll(entry => entry.Notify);
        });

    /// <summary>The notifications of a kind that wait for the player to act on them.</summary>
    internal long Waiting(uint playerId, NotifyType type) =>
        db.Scalar("select count(*) from notifications where player_id = ? and type = ?", playerId, (int)type) ?? 0;

    internal void PushAgain(uint playerId) =>
        db.Execute("update notifications set pushed = 0 where player_id = ? and pushed", playerId);

    internal void Remove(uint playerId, Protocol.Int64 id) =>
        db.Execute("delete from notifications where player_id = ? and id = ?", playerId, Number.Int64(id));

    void Add(uint playerId, NotifyType type, Func<Protocol.Int64, IMessage> payload) =>
        db.Transaction(() =>
        {
            var id = db.Insert("insert into notifications (player_id, type) values (?, ?)", playerId, (int)type);
            var message = payload(Number.NewInt64(id));
            db.Execute("update notifications set payload = ? where id = ?", message.ToByteArray(), id);
        });
}
