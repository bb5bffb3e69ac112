using System.Security.Cryptography;
using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>
/// A digest of each of the latest operations that the server took from a player, under its number, so that a resend
/// can be told from an operation that another copy of the game made under the same number.
/// </summary>
sealed class UploadedOperations
{
    /// <summary>
    /// More than one upload holds: a device resends only the batch whose answer it missed, so it never reaches back
    /// further than this.
    /// </summary>
    internal const int Kept = 256;

    const int DigestBytes = 8;

    readonly Database db;

    internal UploadedOperations(Database database)
    {
        db = database;
        db.ExecuteScript(
            """
            create table if not exists uploaded_operations (
                player_id integer primary key references players(id) on delete cascade,
                first_seq integer not null,
                digests blob not null)
            """
        );
    }

    /// <summary>
    /// Whether these operations, which all have numbers that the server has taken already, are the ones that it took
    /// under them. Null while it keeps none of the player's, as before its first upload since this was kept.
    /// </summary>
    public bool? AreTaken(uint playerId, IEnumerable<OpLogItem> items)
    {
        if (Load(playerId) is not var (first, digests))
            return null;
        foreach (var item in items)
        {
            var index = item.SeqId - first;
            if (index >= digests.Length / DigestBytes || !Digest(item).SequenceEqual(At(digests, (int)index)))
                return false;
        }
        return true;
    }

    /// <summary>Keeps operations that the server has just taken, which continue the player's game.</summary>
    public void Take(uint playerId, List<OpLogItem> items)
    {
        if (items is [])
            return;
        var (first, digests) = Load(playerId) ?? (items[0].SeqId, []);
        // The game has been set to another number, so what was kept belongs to another line of operations.
        if (first + (uint)(digests.Length / DigestBytes) != items[0].SeqId)
            (first, digests) = (items[0].SeqId, []);
        var all = digests.Concat(items.SelectMany(Digest)).ToArray();
        var dropped = Math.Max(0, all.Length / DigestBytes - Kept);
        db.Execute(
            "insert or replace into uploaded_operations values (?, ?, ?)",
            playerId,
            first + (uint)dropped,
            all[(dropped * DigestBytes)..]
        );
    }

    (uint First, byte[] Digests)? Load(uint playerId) =>
        db.Query(
                "select first_seq, digests from uploaded_operations where player_id = ?",
                row => ((uint First, byte[] Digests)?)(row.UInt32(0), row.Bytes(1)),
                playerId
            )
            .FirstOrDefault();

    static ReadOnlySpan<byte> At(byte[] digests, int index) => digests.AsSpan(index * DigestBytes, DigestBytes);

    static byte[] Digest(OpLogItem item) => SHA256.HashData(item.ToByteArray())[..DigestBytes];
}
