using System.Net;
using Tarnby.Server;
using Tarnby.Storage;

namespace Tarnby.Benchmarks;

/// <summary>
/// What a crowd that enters accounts of its own from ever new addresses costs the database's only writer, once the
/// table of known addresses is full and every such login makes room first.
/// </summary>
internal static class KnownAddressRoom
{
    private const int Rows = 100_000;
    private const int Addresses = 8_000;
    private const int AddressesPerAccount = 25;
    private const int Runs = 50;

    public static void Run() => Figure.PrintOfFreshDatabase("known_address_full_entry_ms", EntryOnAFullTable);

    /// <summary>One login of an account from an address that it was never entered from, on a full table.</summary>
    private static double EntryOnAFullTable(Database db, string root)
    {
        var limits = new ServerLimits { MaxKnownLoginAddresses = Rows };
        _ = new Accounts(db, new ServerOptions(root) { Limits = limits });
        var known = new KnownAddresses(db, limits, TimeProvider.System);
        var accounts = Rows / AddressesPerAccount;
        Fill(db, accounts);
        var (account, entry) = (accounts, 0);
        var figure = Figure.MedianMilliseconds(
            Runs,
            () =>
            {
                account++;
                db.Execute("insert into users values (?)", account);
                known.Entered((uint)account, Address(Addresses + entry++));
            }
        );
        if (known.Count != Rows)
            throw new InvalidOperationException($"The table holds {known.Count} rows, not {Rows}.");
        return figure;
    }

    // Accounts made by a crowd, each entered from addresses of it, at times spread over a month.
    private static void Fill(Database db, int accounts)
    {
        var random = new Random(7);
        var month = DateTimeOffset.UtcNow.AddDays(-30).ToUnixTimeSeconds();
        db.Transaction(() =>
        {
            for (var account = 1; account <= accounts; account++)
            {
                db.Execute("insert into users values (?)", account);
                var first = random.Next(Addresses);
                for (var i = 0; i < AddressesPerAccount; i++)
                    db.Execute(
                        "insert into known_addresses (user_id, address, used_at) values (?, ?, ?)",
                        account,
                        Address((first + i * 97) % Addresses).ToString(),
                        month + random.Next(30 * 86_400)
                    );
            }
        });
    }

    private static IPAddress Address(int index) => new([10, (byte)(index >> 16), (byte)(index >> 8), (byte)index]);
}
