using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnby.Desktop;
using Tarnby.Engine;

namespace Tarnby.Harness;

/// <summary>The real executable, worked from outside as a player would.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly VirtualDisplay? display;
    private readonly StringBuilder errors = new();

    /// <param name="program">The game's assembly, which <c>dotnet</c> runs as <c>./play</c> does.</param>
    public GameProcess(string program, VirtualDisplay? display, params string[] arguments)
        : this(program, display, new Dictionary<string, string?>(), arguments) { }

    /// <param name="environment">Variables that differ from a test's usual ones; null removes one.</param>
    public GameProcess(
        string program,
        VirtualDisplay? display,
        IReadOnlyDictionary<string, string?> environment,
        params string[] arguments
    )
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
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        process = Process.Start(start)!;
        Errors = ReadErrors();
    }

    /// <summary>The game with its sound written to a file, raw stereo floats, by the disk's sound device.</summary>
    public static GameProcess Recorded(
        string program,
        VirtualDisplay display,
        string recording,
        params string[] arguments
    ) =>
        new(
            program,
            display,
            new Dictionary<string, string?>
            {
                ["SDL_AUDIO_DRIVER"] = "disk",
                ["SDL_AUDIO_DISK_OUTPUT_FILE"] = recording,
            },
            arguments
        );

    /// <summary>The operating system's number for the process.</summary>
    public int Id => process.Id;

    /// <summary>What the game has written to its error stream so far.</summary>
    public string ErrorsSoFar
    {
        get
        {
            lock (errors)
                return errors.ToString();
        }
    }

    /// <summary>The copy of the game that was built beside the running program.</summary>
    public static string Beside => Path.Combine(AppContext.BaseDirectory, "Tarnby.Desktop.dll");

    /// <summary>Everything written to the error stream, once the game has ended.</summary>
    public Task<string> Errors { get; }

    public bool HasExited => process.HasExited;

    /// <summary>When the process ended, by the machine's local clock.</summary>
    public DateTime ExitTime => process.ExitTime;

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
    public void Terminate() => Signal("TERM");

    /// <summary>Sends the process a signal, by its name without "SIG".</summary>
    public void Signal(string name)
    {
        using var tool = Process.Start("kill", ["-s", name, Whole(process.Id)]);
        tool.WaitForExit();
    }

    /// <summary>Destroys the window from outside, as some desktops' force-close does.</summary>
    public void DestroyWindow() => Send("search", "--name", "^Tarnby$", "windowclose");

    public void Press(string key) =>
        Send("search", "--name", "^Tarnby$", "windowfocus", "key", "--clearmodifiers", key);

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

    /// <summary>With no window manager the window is centred on the display.</summary>
    private (int X, int Y) PixelAt(Vector2 point)
    {
        var size = display!.Size;
        var pixel = size / 2 + point * new Vector2(1, -1) * (size.Y * GameWindow.ShareOfDisplay / Stage.Size.Y);
        return ((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y));
    }

    private async Task<string> ReadErrors()
    {
        while (await process.StandardError.ReadLineAsync() is { } line)
        {
            lock (errors)
                errors.AppendLine(line);
        }
        return ErrorsSoFar;
    }

    private static string Whole(int number) => number.ToString(CultureInfo.InvariantCulture);

    private void Send(params string[] command)
    {
        using var tool = Process.Start(
            new ProcessStartInfo("xdotool", command) { Environment = { ["DISPLAY"] = display!.Name } }
        )!;
        tool.WaitForExit();
    }
}
