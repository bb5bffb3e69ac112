/*
 * Stores what the device knows of a player in a zone: the snapshot, the local login ban, the
 * device id and the notifications already handled. Single statements go through Run, and changes
 * that must hold together through RunInTransaction. The static helpers take the open Database, so
 * that both kinds of caller can share them. After a database failure the callers get the same
 * null, 0 or false as for a missing row.
 */
using Tarnby.Storage;

namespace Tarnby.Backend;

public sealed partial class DataService
{
    public PlayerV1? GetPlayer(uint pid) => Run(db => ReadPlayer(db, pid));

    public PlayerV1? UpdatePlayer(uint pid, long lastOperateAt, byte[] data) =>
        Run(db => WritePlayer(db, pid, lastOperateAt, data));

    /// <summary>Stores a snapshot together with the operation that led to it, whose id and keys are filled in.</summary>
    public PlayerV1? UpdatePlayerWithOpLog(uint pid, byte[] data, OpLogV1 opLog) =>
        RunInTransaction(db =>
        {
            // Both writes commit or neither does, so the stored snapshot never holds an operation
            // that the log lacks. The operation's own timestamp becomes LastOperateAt.
            var player = WritePlayer(db, pid, opLog.Timestamp, data);
            InsertOpLog(db, pid, opLog);
            return player;
        });

    /// <summary>Replaces the player by the server's copy.</summary>
    public PlayerV1? UpdatePlayerAndClearOpLog(uint pid, byte[] data) =>
        RunInTransaction(db =>
        {
            // The waiting operations were made on the state that is now replaced, so they go in
            // the same transaction. An existing row keeps its ban columns, because WritePlayer
            // updates only the snapshot and LastOperateAt.
            ClearOpLog(db, pid);
            return WritePlayer(db, pid, 0, data);
        });

    public void Clear(uint pid) =>
        RunInTransaction(db =>
        {
            // The device id and the handled notifications stay; only the log and the player row
            // go.
            ClearOpLog(db, pid);
            return db.Execute("delete from PlayerV1 where ServerType=? and Uid=?", Zone, pid);
        });

    public long GetLastOperateAt(uint pid) => GetPlayer(pid)?.LastOperateAt ?? 0;

    /// <summary>Starts the next local login ban: 5 minutes, an hour, then one more day each time.</summary>
    /// <returns>Its length in seconds; 0 for an unknown player.</returns>
    public long ForbiddenLogin(uint pid) =>
        Run(db =>
        {
            if (ReadPlayer(db, pid) is not { ForbiddenLoginTimes: var earlier })
                return 0;
            // The count of earlier bans picks the length: 0 gives 300 s, 1 gives 3600 s, 2 gives
            // 86400 s and 3 gives 172800 s.
            var duration = earlier switch
            {
                0 => 300,
                1 => 3600,
                _ => (earlier - 1) * 86400,
            };
            // The new ban starts now and replaces what was left of the last one; the two are not
            // added up.
            db.Execute(
                "update PlayerV1 set ForbiddenLoginTimes=?, LastForbiddenLoginTime=?, ForbiddenLoginDuration=? where ServerType=? and Uid=?",
                earlier + 1,
                ServerSeconds,
                duration,
                Zone,
                pid
            );
            return duration;
        });

    /// <summary>
    /// Only the length is reset. The count stays, so a player whose first ban of 300 s was lifted
    /// still gets 3600 s the next time.
    /// </summary>
    public void UnForbiddenLogin(uint pid) =>
        Run(db => db.Execute("update PlayerV1 set ForbiddenLoginDuration=0 where ServerType=? and Uid=?", Zone, pid));

    /// <summary>
    /// A ban of 300 s begun at second 1000 has 200 s left at 1100 and 0 from 1300 on. A lifted ban
    /// has length 0 and so nothing left.
    /// </summary>
    public long GetUserForbiddenLoginLeftTime(uint pid) =>
        GetPlayer(pid) is { LastForbiddenLoginTime: not 0 } player
            ? Math.Max(0, player.LastForbiddenLoginTime + player.ForbiddenLoginDuration - ServerSeconds)
            : 0;

    public void SetDeviceId(uint pid, uint deviceId) => Run(db => WriteDeviceId(db, pid, deviceId));

    /// <summary>
    /// The unique index allows one row per zone and player. The list pattern matches neither an
    /// empty result nor the null that Run returns on failure, so both give 0.
    /// </summary>
    public uint GetDeviceId(uint pid) =>
        Run(db =>
            db.Query(
                "select * from DeviceIdHolderV1 where ServerType=? and Uid=?",
                row => new DeviceIdHolderV1(row.Int32(0), row.UInt32(1), row.UInt32(2), row.UInt32(3)),
                Zone,
                pid
            )
        )
            is [var holder, ..]
            ? holder.DeviceId
            : 0;

    /// <summary>
    /// Handling the same notification twice is normal here: "or ignore" turns the repeat into a
    /// no-op, where a plain insert would break the unique index and make Run delete the file.
    /// </summary>
    public void AddHandledNotify(uint pid, int type, long notifyId) =>
        Run(db =>
            db.Execute(
                "insert or ignore into HandledNotifyV1(ServerType, Uid, Type, NotifyId) values(?, ?, ?, ?)",
                Zone,
                pid,
                type,
                notifyId
            )
        );

    public bool IsNotifyHandled(uint pid, int type, long notifyId) =>
        Run(db =>
            db.Query(
                "select * from HandledNotifyV1 where ServerType=? and Uid=? and Type=? and NotifyId=?",
                row => new HandledNotifyV1(row.Int32(0), row.UInt32(1), row.UInt32(2), row.Int32(3), row.Int64(4)),
                Zone,
                pid,
                type,
                notifyId
            )
        )
            is [_, ..];

    /// <summary>
    /// Moves the rows that an older version keyed by account to the player's id, unless that id has a game of its own.
    /// </summary>
    public void UpdateUserId(uint oldId, uint newId) =>
        RunInTransaction(db =>
        {
            // Goes on only for an existing row still keyed by account, so a second call changes
            // nothing. When both ids are equal, the row found under newId is the old row itself
            // and does not count as another game.
            if (ReadPlayer(db, oldId) is not { IsPid: false } || (newId != oldId && ReadPlayer(db, newId) is not null))
                return false;
            db.Execute("update PlayerV1 set Uid=?, IsPid=true where ServerType=? and Uid=?", newId, Zone, oldId);
            // The new id may already own rows here, such as a device id. "or replace" lets the
            // moved row win where both have the same unique key, instead of failing the whole
            // transaction.
            foreach (var table in (string[])["DeviceIdHolderV1", "OpLogV1", "HandledNotifyV1"])
                db.Execute($"update or replace {table} set Uid=? where ServerType=? and Uid=?", newId, Zone, oldId);
            return true;
        });

    /// <summary>
    /// The ban columns count seconds, while LastOperateAt keeps milliseconds; the division drops
    /// the fraction.
    /// </summary>
    static long ServerSeconds => ServerTime.GetServerTime() / 1000;

    static PlayerV1? ReadPlayer(Database db, uint pid) =>
        db.Query(
                "select * from PlayerV1 where ServerType=? and Uid = ?",
                row => PlayerV1.From(row, row.Bytes(3)),
                Zone,
                pid
            )
            .FirstOrDefault();

    // Runs for every operation, so it reads back everything but the snapshot.
    static PlayerV1 WritePlayer(Database db, uint pid, long lastOperateAt, byte[] data)
    {
        // PlayerV1.From reads by position, so this list must keep the table's column order. The
        // NULL holds place 3, where the snapshot would be.
        const string returning = """
            returning Id, ServerType, Uid, NULL,
                ForbiddenLoginTimes, LastForbiddenLoginTime, ForbiddenLoginDuration, LastOperateAt, IsPid
            """;
        // The update returns no row for an unknown player, and only then does the insert run. Both
        // get the same four arguments: the update takes them in turn, the insert by number, since
        // its columns come in another order. A new row starts with no bans and IsPid true.
        return Write($"update PlayerV1 set Data=?, LastOperateAt=? where ServerType=? and Uid=? {returning}")
            ?? Write($"insert into PlayerV1 values(NULL, ?3, ?4, ?1, 0, 0, 0, ?2, true) {returning}")!;

        PlayerV1? Write(string sql) =>
            db.Query(sql, row => PlayerV1.From(row, data), data, lastOperateAt, Zone, pid).FirstOrDefault();
    }

    /// <summary>
    /// Relies on the unique index over zone and player to notice the conflict; the existing row
    /// then keeps its Id and only changes its DeviceId.
    /// </summary>
    static int WriteDeviceId(Database db, uint pid, uint deviceId) =>
        db.Execute(
            """
            insert into DeviceIdHolderV1(ServerType, Uid, DeviceId) values(?, ?, ?)
            on conflict do update set DeviceId=excluded.DeviceId
            """,
            Zone,
            pid,
            deviceId
        );

    /// <param name="Uid">The player id, or an account's id in an older version's row, where <c>IsPid</c> is false.</param>
    /// <param name="Data">The encoded player.</param>
    /// <param name="LastForbiddenLoginTime">Server seconds; 0 when never banned.</param>
    /// <param name="LastOperateAt">Server milliseconds; 0 when the snapshot came from the server.</param>
    public sealed record PlayerV1(
        int Id,
        uint ServerType,
        uint Uid,
        byte[] Data,
        int ForbiddenLoginTimes,
        long LastForbiddenLoginTime,
        long ForbiddenLoginDuration,
        long LastOperateAt,
        bool IsPid
    )
    {
        internal static PlayerV1 From(Row row, byte[] data) =>
            new(
                row.Int32(0),
                row.UInt32(1),
                row.UInt32(2),
                data,
                row.Int32(4),
                row.Int64(5),
                row.Int64(6),
                row.Int64(7),
                row.Bool(8)
            );
    }

    sealed record DeviceIdHolderV1(int Id, uint ServerType, uint Uid, uint DeviceId);

    sealed record HandledNotifyV1(int Id, uint ServerType, uint Uid, int Type, long NotifyId);
}
