using System.Globalization;
using Microsoft.AspNetCore.Http;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>
/// Keeps the latest diagnostic logs that clients upload, each as it came in a file of its own, in <c>logs/</c> of the
/// data folder. A user that holds more than its own limit loses its oldest. Past the folder's limits the logs of users
/// that anyone can make go first, guests and social logins, and only then those of accounts with a phone number or a
/// mailbox, the server's own players: a crowd of guests, one upload each, pushes out its own logs before theirs. Within
/// each, the user that holds the most files, then bytes, loses its oldest first.
/// </summary>
sealed class LogUploads(LocalServer server)
{
    readonly Lock gate = new();
    readonly Logins logins = new(server.Database);

    ServerLimits Limits => server.Options.Limits;

    public async Task<IResult> Put(HttpRequest request)
    {
        if (server.Accounts.Authenticate(request) is not { } caller)
            return Exchange.Unauthorized;
        var log = await request.ReadBytesAsync();
        // A guest whose device only sends its logs is in use too, and not to be pruned as if it had been left; only a
        // log that came in whole counts as a use.
        server.Accounts.Seen(caller.PlayerId);
        lock (gate)
        {
            var folder = OwnerOnly.Folder(Path.Combine(server.Options.DataDirectory, "logs"));
            var kept = Kept(folder);
            var upload = new KeptLog(
                folder,
                server.Time.GetUtcNow(),
                caller.UserId,
                Number: kept.LastOrDefault().Number + 1
            );
            using (var file = OwnerOnly.Open(upload.Path, FileMode.Create, FileAccess.Write))
                file.Write(log);
            kept.Add(upload with { Bytes = log.Count });

            DropOldestOf(kept, caller.UserId);
            DropHeaviest(kept);
        }
        return Results.Ok();
    }

    /// <summary>The logs in the folder, oldest first; files of another name count as older than all.</summary>
    static List<KeptLog> Kept(DirectoryInfo folder) =>
        [
            .. folder
                .GetFiles()
                .Select(KeptLog.Of)
                .OrderBy(log => log.Number)
                .ThenBy(log => log.Path, StringComparer.Ordinal),
        ];

    /// <summary>Deletes the user's oldest logs until the rest fit its own limit, and forgets them in <paramref name="kept"/>.</summary>
    void DropOldestOf(List<KeptLog> kept, uint userId)
    {
        var members = kept.Where(log => log.UserId == userId).ToList();
        var bytes = members.Sum(log => log.Bytes);
        foreach (var oldest in members.TakeWhile(_ => bytes > Limits.MaxLogBytesPerUser))
        {
            File.Delete(oldest.Path);
            kept.Remove(oldest);
            bytes -= oldest.Bytes;
        }
    }

    /// <summary>
    /// Deletes logs until the folder fits: first files of another name, then those of users without a phone number or
    /// mailbox, then those of accounts; within each, the oldest of the user that holds the most files, then bytes.
    /// </summary>
    void DropHeaviest(List<KeptLog> kept)
    {
        var accounts = kept.Select(log => log.UserId).OfType<uint>().Distinct().Where(logins.HasAddress).ToHashSet();
        int Standing(uint? userId) =>
            userId is not { } user ? 0
            : accounts.Contains(user) ? 2
            : 1;
        while (kept.Sum(log => log.Bytes) > Limits.MaxLogFolderBytes || kept.Count > Limits.MaxLogFiles)
        {
            var heaviest = kept.GroupBy(log => log.UserId)
                .OrderBy(user => Standing(user.Key))
                .ThenByDescending(user => user.Count())
                .ThenByDescending(user => user.Sum(log => log.Bytes))
                .First();
            var oldest = heaviest.First();
            File.Delete(oldest.Path);
            kept.Remove(oldest);
        }
    }

    /// <param name="Number">Counts the uploads, so that their order does not hang on any clock.</param>
    readonly record struct KeptLog(string Path, uint? UserId, long Number, long Bytes)
    {
        // The time that the name starts with is only for the reader.
        public KeptLog(DirectoryInfo folder, DateTimeOffset time, uint userId, long Number)
            : this(
                System.IO.Path.Combine(
                    folder.FullName,
                    FormattableString.Invariant($"{time:yyyyMMdd-HHmmss}-{userId}-{Number}.log")
                ),
                userId,
                Number,
                0
            ) { }

        public static KeptLog Of(FileInfo file) =>
            file.Name.Split('-', '.') is [_, _, var user, var number, "log"]
            && uint.TryParse(user, CultureInfo.InvariantCulture, out var userId)
            && long.TryParse(number, CultureInfo.InvariantCulture, out var count)
                ? new(file.FullName, userId, count, file.Length)
                : new(file.FullName, null, -1, file.Length);
    }
}
