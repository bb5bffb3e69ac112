using SQLitePCL;
using static SQLitePCL.raw;

namespace Tarnby.Storage;

/// <summary>The current row of a query, by column from 0. NULL reads as 0, an empty text or no bytes.</summary>
public readonly struct Row(sqlite3_stmt statement)
{
    public bool IsNull(int column) => sqlite3_column_type(statement, column) == SQLITE_NULL;

    public long Int64(int column) => sqlite3_column_int64(statement, column);

    public int Int32(int column) => (int)Int64(column);

    public uint UInt32(int column) => (uint)Int64(column);

    public bool Bool(int column) => Int64(column) != 0;

    public string Text(int column) => sqlite3_column_text(statement, column).utf8_to_string() ?? "";

    public byte[] Bytes(int column) => sqlite3_column_blob(statement, column).ToArray();
}
