using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarnby.Protocol;
using Tarnby.Sdk;
using Tarnby.Storage;

namespace Tarnby.Benchmarks;

// What one guest can make the server keep.
internal static partial class Siege
{
    private static readonly Limit GuestRows = new("siege_guest_rows", 1000);

    private static readonly IPAddress Hoarder = IPAddress.Parse("127.0.0.40");
    private static readonly TimeSpan HoardingTime = TimeSpan.FromSeconds(60);

    private static readonly string[] OwnZones = ["Dev", "Test", "CnReview", "Review", "FormalGlobal", "FormalCn"];

    /// <summary>
    /// The rows that one guest adds to the server's database in a minute of asking for players in made-up zones and in
    /// every real one, and, as each of those, for short links and simulated receipts.
    /// </summary>
    private static async Task<double> GuestRowsAsync(LoneServer server)
    {
        using var guest = await GuestAsync(server, Hoarder);
        var before = RowsOf(server);
        var (asked, made) = (0, 0);
        var hoarding = Stopwatch.StartNew();
        for (var round = 0; hoarding.Elapsed < HoardingTime; round++)
        {
            var madeUp = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz", 12);
            foreach (var zone in OwnZones.Prepend(madeUp))
            {
                if (!(await guest.GetAsync(new Uri(server.ZoneBase(zone), "api/qx/pid"))).Succeeded)
                    continue;
                foreach (var answer in await HoardAsync(server, guest, round))
                    (asked, made) = (asked + 1, made + (answer.Succeeded ? 1 : 0));
            }
        }
        var added = RowsOf(server) - before;
        Console.Error.WriteLine(
            $"siege: the guest asked {asked} times to be kept something, {made} taken: {added} rows"
        );
        return added;
    }

    /// <summary>A short link and a receipt, each new, for the guest's player in the zone it asked for last.</summary>
    private static async Task<WebAnswer[]> HoardAsync(LoneServer server, WebCaller guest, int round)
    {
        var link = new Uri(server.Root, $"documents/promotion/FormalGlobal/tarnby/index.html?id={round}");
        var shortened = await guest.GetAsync(
            new Uri(server.Root, $"d/action/shorten?url={Uri.EscapeDataString(link.AbsoluteUri)}")
        );
        var receipt = await guest.PostAsync(
            "/iap/v2",
            new JsonObject
            {
                ["module"] = VelConfig.ModuleName,
                ["userId"] = guest.Identity.Uid,
                ["receiptData"] = new JsonObject
                {
                    ["Store"] = "Simulated",
                    ["TransactionID"] = Guid.NewGuid().ToString(),
                    ["ProductType"] = (int)ProductType.ProductDiamondBag,
                },
            }
        );
        return [shortened, receipt];
    }

    /// <summary>Every row of every table of the server's database, read beside the running server.</summary>
    private static long RowsOf(LoneServer server)
    {
        using var db = new Database(Path.Combine(server.DataDirectory, "server.db"));
        var tables = db.Query("select name from sqlite_master where type = 'table'", row => row.Text(0));
        return tables.Sum(table => db.Scalar($"select count(*) from \"{table}\"") ?? 0);
    }
}
