using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Tarnby.Desktop;
using Tarnby.Engine;

namespace Tarnby.Harness;

/// <summary>The real executable, worked from outside as a player would.</summary>
public sealed partial class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly VirtualDisplay? display;

    /// <param name="program">The game's assembly, which <c>dotnet</c> runs as <c>./play</c> does.</param>
    public GameProcess(string program, VirtualDisplay? display, params string[] arguments)
    {
        this.display = display;
        var start = new ProcessStartInfo("dotnet", [program, .. arguments])
        {
            RedirectStandardError = true,
            Environment =
            {
                ["DISPLAY"] = display?.Name,
                ["WAYLAND_DISPLAY"] = null,
                ["SDL_AUDIO_DRIVER"] = "dummy",
                ["LANG"] = "en_US.UTF-8",
            },
        };
        process = Process.Start(start)!;
        Errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The copy of the game that was built beside the running program.</summary>
    public static string Beside => Path.Combine(AppContext.BaseDirectory, "Tarnby.Desktop.dll");

    /// <summary>Everything written to the error stream, once the game has ended.</summary>
    public Task<string> Errors { get; }

    public bool HasExited => process.HasExited;

    public int WaitForExit()
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("The game did not end.");
        return process.ExitCode;
    }

    /// <summary>Clicks a point of the interface.</summary>
    public void Click(Vector2 point)
    {
        var (x, y) = PixelAt(point);
        Send("mousemove", Whole(x), Whole(y), "click", "1");
    }

    /// <summary>The colour that the display shows at a point of the interface.</summary>
    public Color Shows(Vector2 point)
    {
        var (x, y) = PixelAt(point);
        return display!.Pixel(x, y);
    }

    /// <summary>Asks the game to end, as the system does at a logout.</summary>
    public void Terminate()
    {
        const int SIGTERM = 15;
        if (kill(process.Id, SIGTERM) != 0)
            throw new InvalidOperationException($"Cannot signal the game: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    public void Press(string key) =>
        Send("search", "--name", "^Tarnby$", "windowfocus", "key", "--clearmodifiers", key);

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

    /// <summary>With no window manager the window is centred on the display.</summary>
    private static (int X, int Y) PixelAt(Vector2 point)
    {
        var pixel =
            VirtualDisplay.Size / 2
            + point * new Vector2(1, -1) * (VirtualDisplay.Size.Y * GameWindow.ShareOfDisplay / Stage.Size.Y);
        return ((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y));
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    private static string Whole(int number) => number.ToString(CultureInfo.InvariantCulture);

    private void Send(params string[] command)
    {
        using var tool = Process.Start(
            new ProcessStartInfo("xdotool", command) { Environment = { ["DISPLAY"] = display!.Name } }
        )!;
        tool.WaitForExit();
    }
}
