using System.Net;
using Tarnby.Server;

namespace Tarnby.Benchmarks;

/// <summary>
/// What one code for a new login costs once the table of pending codes is full: a crowd of addresses holding four
/// each beside fresh ones holding one, and every ask makes room first.
/// </summary>
internal static class FullCodes
{
    private const int Runs = 200;
    private const int CrowdAddresses = 2_000;

    public static void Run()
    {
        var root = Directory.CreateTempSubdirectory("tarnby-").FullName;
        try
        {
            var limits = new ServerLimits();
            var codes = new VerificationCodes(new ServerOptions(root) { Limits = limits, Log = _ => { } });
            var asked = 0;
            void Ask(int address) =>
                codes.Send(
                    new Login(LoginKind.Email, $"made-up-{asked++}@example.com"),
                    VerificationCodes.Register,
                    new IPAddress(0x7F00_0000u + 0x1_0000u + (uint)address)
                );
            // The crowd's four an address, all within the first minute's mails; then fresh addresses one each.
            for (var i = 0; i < 4 * CrowdAddresses; i++)
                Ask(i % CrowdAddresses);
            for (var address = CrowdAddresses; asked < limits.MaxPendingCodes; address++)
                Ask(address);
            if (codes.Count != limits.MaxPendingCodes)
                throw new InvalidOperationException(
                    $"The table holds {codes.Count} codes, not {limits.MaxPendingCodes}."
                );
            var fresh = 10_000_000;
            Figure.Print("codes_full_table_ask_ms", Figure.MedianMilliseconds(Runs, () => Ask(fresh++)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
