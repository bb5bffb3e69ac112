using System.Runtime.InteropServices;

namespace Tarnby.Desktop;

/// <summary>
/// On SIGUSR1 the game writes one line about its managed heap to the error stream. From outside, the process's own
/// figures show only how much anonymous memory it holds, not how much of that the collector has.
/// </summary>
internal static class MemoryReport
{
    public const string Prefix = "Tarnby: managed heap";

    private const int LinuxUser1 = 10;
    private const int MacUser1 = 30;

    /// <returns>The registration, to be disposed with the window; none where there are no such signals.</returns>
    public static IDisposable? Listen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return null;
        var signal = (PosixSignal)(OperatingSystem.IsLinux() ? LinuxUser1 : MacUser1);
        return PosixSignalRegistration.Create(
            signal,
            context =>
            {
                // The signal would otherwise end the process.
                context.Cancel = true;
                Console.Error.WriteLine(Line(GC.GetGCMemoryInfo()));
            }
        );
    }

    /// <summary>Whole bytes, so that a reader needs no rounding rules.</summary>
    public static string Line(GCMemoryInfo info) =>
        FormattableString.Invariant(
            $"{Prefix}: {info.TotalCommittedBytes} bytes committed, {info.HeapSizeBytes} in use, {info.FragmentedBytes} fragmented"
        );
}
