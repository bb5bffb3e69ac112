using System.Runtime.InteropServices;

namespace Tarnby.Desktop;

/// <summary>
/// Lets the system end the game as the player would, so that what the crew has dug is stored first: the SIGTERM of a
/// logout, the SIGHUP of a closed terminal, Ctrl+C. A second signal ends the program at once, as it always did.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public QuitSignals(DesktopPlatform platform) =>
        registrations = [
            .. new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT }.Select(signal =>
                PosixSignalRegistration.Create(
                    signal,
                    context =>
                    {
                        if (Interlocked.Increment(ref received) > 1)
                            return;
                        context.Cancel = true;
                        platform.AskToQuit();
                    }
                )
            ),
        ];

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
    }
}
