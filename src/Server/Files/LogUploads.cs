using Microsoft.AspNetCore.Http;
using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>Keeps the latest diagnostic logs that clients upload, as they came, in <c>logs/</c> of the data folder.</summary>
sealed class LogUploads(LocalServer server)
{
    const int MaxFiles = 100;

    readonly Lock gate = new();

    public async Task<IResult> Put(HttpRequest request)
    {
        if (server.Accounts.Authenticate(request) is not { } caller)
            return Exchange.Unauthorized;
        var log = await request.ReadBytesAsync();
        var name = FormattableString.Invariant($"{server.Time.GetUtcNow():yyyyMMdd-HHmmss}-{caller.UserId}.log");
        lock (gate)
        {
            var folder = OwnerOnly.Folder(Path.Combine(server.Options.DataDirectory, "logs"));
            using (var file = OwnerOnly.Open(Path.Combine(folder.FullName, name), FileMode.Append, FileAccess.Write))
                file.Write(log);
            foreach (var old in folder.GetFiles().OrderBy(file => file.LastWriteTimeUtc).SkipLast(MaxFiles))
                old.Delete();
        }
        return Results.Ok();
    }
}
