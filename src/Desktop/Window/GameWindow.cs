/*
 * Opens the game's window through SDL and drives the game from it. The constructor must bring up
 * SDL's video before the window, and the window before the renderer and the input that depend on
 * it. Run then repeats one cycle until the platform quits: take input, advance the Stage, record a
 * DrawList, present it and wait out the rest of the frame.
 */
using System.Diagnostics;
using SDL;
using SkiaSharp;
using Tarnby.Engine;
using static SDL.SDL3;

namespace Tarnby.Desktop;

/// <summary>The portrait window and the frame loop.</summary>
internal sealed unsafe class GameWindow : IDisposable
{
    public const float ShareOfDisplay = 0.92f;
    private const int IconSide = 128;

    /// <summary>
    /// The floor of 10 frames a second keeps the division sound for a target of 0 and the wait at
    /// 0.1 seconds at most.
    /// </summary>
    private static TimeSpan FrameTime => TimeSpan.FromSeconds(1.0 / Math.Max(Stage.TargetFrameRate, 10));

    // After a stall the game goes on from where it was, instead of leaping ahead.
    private static readonly TimeSpan LongestFrame = TimeSpan.FromSeconds(0.1);

    private readonly SDL_Window* window;
    private readonly WindowInput input;
    private readonly DrawList frame = new();

    /// <param name="followsDisplay">Whether showing a frame waits for the display's refresh.</param>
    public GameWindow(bool followsDisplay = true)
    {
        SDL_SetAppMetadata("Tarnby", null as string, "tarnby");
        // The hints come before SDL_Init. This one says that the game draws unfinished
        // input-method text itself; the next lets the click that focuses the window also reach the
        // game.
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition"u8);
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1"u8);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO) || FellBackToNoDisplay())
            throw new StartupException("no display was found to open the window on");

        SDL_Rect display;
        // The width follows from the height, in the Stage's proportions. A usable height of 1000
        // gives a window 920 high.
        var height = SDL_GetDisplayUsableBounds(SDL_GetPrimaryDisplay(), &display)
            ? display.h * ShareOfDisplay
            : Stage.Size.Y;
        const SDL_WindowFlags Flags =
            SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        window = SDL_CreateWindow("Tarnby", (int)MathF.Round(height * Stage.Size.X / Stage.Size.Y), (int)height, Flags);
        if (window is null)
            throw new StartupException($"cannot open the window: {SDL_GetError()}");
        SDL_SetWindowMinimumSize(window, 270, 480);
        WindowLoss.Watch(window);
        SetIcon();
        Assets.PrepareArt();
        Renderer = new QuadRenderer(window, followsDisplay);
        input = new WindowInput(window, Renderer);
    }

    public QuadRenderer Renderer { get; }

    public void Run(DesktopPlatform platform)
    {
        var previous = Stopwatch.GetTimestamp();
        var sleep = new SleepWatch(platform);
        while (!platform.IsQuitting)
        {
            input.Pump();
            if (platform.IsAskedToQuit || WindowLoss.IsLost)
                Stage.Quit();
            // A quit needs frames to finish its work, minimised or not. The mine stands still meanwhile.
            if (input.IsMinimised && !Stage.IsQuitting)
            {
                // Wakes early on any event, and the null leaves that event in the queue for Pump.
                // The time spent here is not subtracted, so LongestFrame cuts the first step
                // afterwards to 0.1 seconds.
                SDL_WaitEventTimeout(null, 250);
                continue;
            }
            sleep.Check();
            // Taken before the frame's work, so that the wait below covers only what is left: at
            // 60 frames a second, 6 ms of work leaves about 10.7 ms.
            var now = Stopwatch.GetTimestamp();
            Stage.Tick(
                (float)Math.Min(Stopwatch.GetElapsedTime(previous, now).TotalSeconds, LongestFrame.TotalSeconds)
            );
            previous = now;
            frame.Record(Renderer.Density);
            Renderer.Present(frame);

            // Where the display's refresh has already paced the frame, next to nothing is left.
            if (FrameTime - Stopwatch.GetElapsedTime(now) is { TotalMilliseconds: > 1 } left)
                SDL_DelayNS((ulong)left.TotalNanoseconds);
        }
    }

    public void Dispose()
    {
        // The renderer belongs to the window and both belong to SDL, so they go in this order.
        Renderer.Dispose();
        SDL_DestroyWindow(window);
        SDL_Quit();
    }

    /// <summary>
    /// SDL can settle for a driver that shows nothing when it finds no display. That is accepted
    /// only if the video driver hint asked for a driver.
    /// </summary>
    private static bool FellBackToNoDisplay() =>
        SDL_GetCurrentVideoDriver() is "offscreen" or "dummy" && SDL_GetHint(SDL_HINT_VIDEO_DRIVER) is null;

    private void SetIcon()
    {
        if (Assets.Sprite("Title/icon") is not { } icon)
            return;
        using var bitmap = new SKBitmap(IconSide, IconSide, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear();
            canvas.Scale(IconSide / icon.Size.X);
            icon.Paint(canvas);
        }
        // The surface borrows the bitmap's pixels without copying them, so the bitmap must outlive
        // it.
        var surface = SDL_CreateSurfaceFrom(IconSide, IconSide, QuadRenderer.Rgba, bitmap.GetPixels(), bitmap.RowBytes);
        SDL_SetWindowIcon(window, surface);
        SDL_DestroySurface(surface);
    }
}
