using System.Diagnostics;
using System.Numerics;

namespace Tarnby.Desktop.Tests;

/// <summary>An X server without a screen, on a display number that is free.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server = Process.Start(
        new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-noreset", "-screen", "0", $"{Size.X}x{Size.Y}x24"])
        {
            RedirectStandardOutput = true,
        }
    )!;

    public VirtualDisplay() => Name = ":" + server.StandardOutput.ReadLine();

    public static Vector2 Size => new(800, 720);

    public string Name { get; }

    public void Dispose()
    {
        server.Kill();
        server.Dispose();
    }
}
