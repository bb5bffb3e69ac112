/*
 * Starts the built game as a separate process and sends it mouse and key input through xdotool on
 * a virtual display. The constructor launches it and begins collecting its error stream. Click and
 * Press need a display, while a run without one can only be waited for and read. Dispose ends the
 * game if it is still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnby.Engine;

namespace Tarnby.Desktop.Tests;

/// <summary>The real executable, worked from outside as a player would.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly VirtualDisplay? display;

    public GameProcess(VirtualDisplay? display, params string[] arguments)
    {
        this.display = display;
        var start = new ProcessStartInfo(
            "dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Tarnby.Desktop.dll"), .. arguments]
        )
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
        // Reading starts at once, because a full pipe would block the game when nobody empties it.
        Errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Everything written to the error stream, once the game has ended.</summary>
    public Task<string> Errors { get; }

    public bool HasExited => process.HasExited;

    public int WaitForExit()
    {
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "The game did not end.");
        return process.ExitCode;
    }

    /// <summary>Clicks a point of the interface. With no window manager the window is centred on the display.</summary>
    public void Click(Vector2 point)
    {
        // The interface has its origin in the centre with y pointing up, while display pixels
        // count down from the top, hence the flipped sign. The factor is the window's height in
        // pixels over the stage's height: if the window were 800 high and the stage 400, the point
        // (10, 20) would lie 20 pixels right of the centre and 40 above it.
        var pixels =
            VirtualDisplay.Size / 2
            + point * new Vector2(1, -1) * (VirtualDisplay.Size.Y * GameWindow.ShareOfDisplay / Stage.Size.Y);
        Send("mousemove", Whole(pixels.X), Whole(pixels.Y), "click", "1");
    }

    /// <summary>
    /// The window is given the focus first, since no window manager does so and the key goes to
    /// whichever window has it.
    /// </summary>
    public void Press(string key) =>
        Send("search", "--name", "^Tarnby$", "windowfocus", "key", "--clearmodifiers", key);

    public void Dispose()
    {
        // Kill only requests the end, so the wait makes sure the process is gone before the caller
        // cleans up what it used.
        process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

    private static string Whole(float number) => number.ToString("F0", CultureInfo.InvariantCulture);

    private void Send(params string[] command)
    {
        using var tool = Process.Start(
            new ProcessStartInfo("xdotool", command) { Environment = { ["DISPLAY"] = display!.Name } }
        )!;
        // Waiting for the tool keeps successive inputs in order.
        tool.WaitForExit();
    }
}
