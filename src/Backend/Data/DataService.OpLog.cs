/*
 * Keeps the operations that wait for upload, by zone and player. SeqId is a uint that rolls over,
 * so a lower number can be the newer one; the two guards mark the ends of the range where that is
 * taken into account. The public methods go through Run, while the static helpers take an open
 * Database and so can join a caller's transaction.
 */
using Tarnby.Storage;
using static Tarnby.Backend.Consts;

namespace Tarnby.Backend;

public sealed partial class DataService
{
    /// <summary>The entries after <paramref name="seqId"/>, in the order they were made.</summary>
    public List<OpLogV1> GetOpLogAfter(uint pid, uint seqId) => Run(db => ReadOpLogAfter(db, pid, seqId)) ?? [];

    /// <summary>
    /// A highest id of uint.MaxValue means that the numbering may have rolled over, so the high ids
    /// are read first: rows 4294967295, 1 and 2 come back in that order, where a plain sort would
    /// start with 1. A database failure gives an empty list.
    /// </summary>
    public List<OpLogV1> GetAllOpLog(uint pid) =>
        Run(db =>
            db.Scalar("select max(SeqId) from OpLogV1 where ServerType=? and uid=?", Zone, pid) == uint.MaxValue
                ? [.. ReadOpLog(db, pid, "SeqId>?", Uint32LastGuard), .. ReadWrappedOpLog(db, pid)]
                : ReadOpLog(db, pid, "SeqId>=?", 0)
        ) ?? [];

    /// <summary>Deletes the entries at or before <paramref name="seqId"/>.</summary>
    public void DeleteOpLog(uint pid, uint seqId)
    {
        // Near the roll-over high ids are older than low ones: a low seqId takes them along, a
        // high one spares the low ids. The brackets matter: "and" binds tighter than "or", so
        // without them the delete would reach other players' rows.
        var condition = seqId switch
        {
            < Uint32FirstGuard => $"(SeqId <= ? or SeqId > {Uint32LastGuard})",
            > Uint32LastGuard => $"SeqId <= ? and SeqId >= {Uint32FirstGuard}",
            _ => "SeqId <= ?",
        };
        Run(db => db.Execute($"delete from OpLogV1 where ServerType=? and uid = ? and {condition}", Zone, pid, seqId));
    }

    static List<OpLogV1> ReadOpLogAfter(Database db, uint pid, uint seqId) =>
        seqId switch
        {
            < Uint32FirstGuard => ReadOpLog(db, pid, $"SeqId>? and SeqId<={Uint32LastGuard}", seqId),
            > Uint32LastGuard => [.. ReadOpLog(db, pid, "SeqId>?", seqId), .. ReadWrappedOpLog(db, pid)],
            _ => ReadOpLog(db, pid, "SeqId>?", seqId),
        };

    static List<OpLogV1> ReadWrappedOpLog(Database db, uint pid) => ReadOpLog(db, pid, "SeqId<?", Uint32FirstGuard);

    /// <summary>
    /// The condition becomes part of the SQL and must hold exactly one placeholder, which bound
    /// fills. Fields are read by position, so they must follow the column order in Tables.
    /// </summary>
    static List<OpLogV1> ReadOpLog(Database db, uint pid, string condition, uint bound) =>
        db.Query(
            $"select * from OpLogV1 where ServerType=? and uid=? and {condition} order by SeqId asc",
            row => new OpLogV1
            {
                Id = row.Int32(0),
                ServerType = row.UInt32(1),
                Uid = row.UInt32(2),
                SeqId = row.UInt32(3),
                CfgVersion = row.UInt32(4),
                MsgId = row.Int32(5),
                Timestamp = row.Int64(6),
                CheckSum = row.UInt32(7),
                Data = row.Bytes(8),
            },
            Zone,
            pid,
            bound
        );

    /// <summary>
    /// Writes the zone, the player and the new row id into the caller's object. A SeqId that the
    /// player already has in this zone breaks the unique index.
    /// </summary>
    static void InsertOpLog(Database db, uint pid, OpLogV1 opLog)
    {
        (opLog.ServerType, opLog.Uid) = (Zone, pid);
        opLog.Id = (int)
            db.Insert(
                "insert into OpLogV1 values(NULL, ?, ?, ?, ?, ?, ?, ?, ?)",
                opLog.ServerType,
                opLog.Uid,
                opLog.SeqId,
                opLog.CfgVersion,
                opLog.MsgId,
                opLog.Timestamp,
                opLog.CheckSum,
                opLog.Data
            );
    }

    static void ClearOpLog(Database db, uint pid) =>
        db.Execute("delete from OpLogV1 where ServerType=? and uid = ?", Zone, pid);

    /// <summary>One operation as the server needs it to do the same.</summary>
    public sealed class OpLogV1
    {
        /// <summary>The <see cref="Id"/> of a queue entry that only asks for the server's time.</summary>
        public const int MarkerId = -1;

        public int Id { get; set; }
        public uint ServerType { get; set; }
        public uint Uid { get; set; }
        public uint SeqId { get; init; }
        public uint CfgVersion { get; init; }
        public int MsgId { get; init; }

        /// <summary>Server milliseconds.</summary>
        public long Timestamp { get; init; }
        public uint CheckSum { get; init; }

        /// <summary>The encoded request.</summary>
        public byte[] Data { get; init; } = [];
    }
}
