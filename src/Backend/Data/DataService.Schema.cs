/*
 * Brings the database file to the current layout whenever it is opened. CreateDb reads the stored
 * version, has Migrate copy the tables of an older file if there are any, records version 1 and
 * then creates whatever is still missing. The Table entries describe the layout once, and both the
 * creation and the migration statements are built from them.
 */
using Microsoft.Data.Sqlite;
using Tarnby.Engine;
using Tarnby.Storage;

namespace Tarnby.Backend;

public sealed partial class DataService
{
    /// <summary>The only zone there was before rows were keyed by zone.</summary>
    const int LegacyZone = 6;

    /// <summary>
    /// Column order is part of the contract: rows are read by position and some inserts name no
    /// columns. Id, ServerType and Uid take places 0 to 2, so the first column listed here is place
    /// 3.
    /// </summary>
    static readonly Table[] Tables =
    [
        new(
            "DeviceIdHolder",
            ["DeviceId bigint not null"],
            "unique index if not exists st_uid on DeviceIdHolderV1 (ServerType, Uid)",
            KeepsRowIds: false
        ),
        new(
            "Player",
            [
                "Data blob",
                "ForbiddenLoginTimes integer",
                "LastForbiddenLoginTime bigint",
                "ForbiddenLoginDuration bigint",
                "LastOperateAt bigint",
                "IsPid integer",
            ],
            "index if not exists PlayerV1_Uid on PlayerV1 (Uid)"
        ),
        new(
            "OpLog",
            [
                "SeqId bigint not null",
                "CfgVersion bigint not null",
                "MsgId integer not null",
                "Timestamp bigint not null",
                "CheckSum bigint",
                "Data blob",
            ],
            "unique index if not exists st_uid_seqid on OpLogV1 (ServerType, Uid, SeqId)"
        ),
        new(
            "HandledNotify",
            ["Type integer not null", "NotifyId bigint not null"],
            "unique index if not exists st_uid_typ_id on HandledNotifyV1 (ServerType, Uid, Type, NotifyId)"
        ),
    ];

    static void CreateDb(Database db)
    {
        db.Execute("create table if not exists DBSchemeVersion (Version integer)");
        var version = db.Query("select * from DBSchemeVersion limit 1", row => new DBSchemeVersion(row.UInt32(0)));
        // No row means that the version was never recorded; a 0 is treated the same way.
        if (version is [] or [{ Version: 0 }])
        {
            // A table named Player, without "V1", shows that the file holds old data. A fresh file
            // has none and skips the migration.
            var oldTables = db.Query(
                "SELECT name FROM sqlite_master WHERE type='table' AND name='Player';",
                row => new SqliteMasterTableName(row.Text(0))
            );
            if (oldTables.Count > 0)
                Migrate(db);
            // An update would touch nothing while the version table is empty, so the first record
            // has to be an insert.
            db.Execute(
                version is []
                    ? "insert into DBSchemeVersion(Version) values(1)"
                    : "update DBSchemeVersion set Version=1"
            );
        }
        // Runs at every open. The statements say "if not exists", so tables that are already
        // there, migrated ones included, keep their rows.
        db.Transaction(() =>
        {
            foreach (var statement in Tables.SelectMany(table => table.Creation))
                db.Execute(statement);
        });
    }

    static void Migrate(Database db)
    {
        foreach (var statement in Tables.SelectMany(table => table.Migration))
        {
            try
            {
                db.Execute(statement);
            }
            catch (SqliteException e)
            {
                // A failed statement is logged and the next one still runs, so an old table that
                // is missing does not stop the others from being copied.
                Log.Error($"{statement}\n{e.Message}");
            }
        }
    }

    /// <param name="OldName">The table's name in files of older versions; now it has "V1" after it.</param>
    /// <param name="Columns">What follows the row id, the zone and the player.</param>
    sealed record Table(string OldName, string[] Columns, string Index, bool KeepsRowIds = true)
    {
        public string[] Creation =>
            [
                $"""
                    create table if not exists {Name}
                    (
                        Id integer primary key autoincrement,
                        ServerType integer not null default 0,
                        Uid bigint not null,
                        {string.Join(",\n    ", Columns)}
                    )
                    """,
                $"create {Index}",
            ];

        /// <summary>
        /// Dropping the new table first lets a migration that was cut short before the version was
        /// recorded start over without clashing ids. Old rows are put in LegacyZone, and the old
        /// table itself is left in place. Without KeepsRowIds, NULL makes SQLite number the rows
        /// anew.
        /// </summary>
        public string[] Migration =>
            [
                $"drop table if exists {Name}",
                .. Creation,
                $"""
                    insert into {Name}(Id, ServerType, Uid, {ColumnNames})
                    select {(KeepsRowIds ? "Id" : "NULL")}, {LegacyZone}, Uid, {ColumnNames} from {OldName}
                    """,
            ];

        string Name => OldName + "V1";

        /// <summary>
        /// Takes the first word of each definition, so "Data blob" and "IsPid integer" give "Data,
        /// IsPid". A definition must therefore begin with its column name.
        /// </summary>
        string ColumnNames => string.Join(", ", Columns.Select(column => column.Split(' ')[0]));
    }

    sealed record DBSchemeVersion(uint Version);

    sealed record SqliteMasterTableName(string name);
}
