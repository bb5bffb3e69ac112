using System.Runtime.InteropServices;
using SDL;
using Tarnby.Engine;
using static SDL.SDL3;

namespace Tarnby.Desktop;

/// <summary>
/// Some desktops force a window closed by destroying it. Under X11 every later use of the window is then an error,
/// and the X library's own handler ends the program on the first one, as a crash would. This handler only notes the
/// loss, so that the game ends as a quit does and keeps what the crew has dug. An error about anything else is a fault
/// of its own, and goes on to the handler that was there before, which ends the program as it always did.
/// </summary>
internal static unsafe partial class WindowLoss
{
    private static volatile bool lost;
    private static SDL_Window* window;
    private static delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> before;

    /// <summary>Whether the window has gone from under the game.</summary>
    public static bool IsLost => lost;

    /// <summary>Takes over the X library's errors when the window is on X11. Call once the window is open.</summary>
    public static void Watch(SDL_Window* gameWindow)
    {
        if (!OperatingSystem.IsLinux() || SDL_GetCurrentVideoDriver() != "x11")
            return;
        window = gameWindow;
        before = XSetErrorHandler(&OnError);
    }

    // Read at the time of the error: making a renderer may replace the X window with one of another visual.
    private static ulong CurrentWindow =>
        (ulong)SDL_GetNumberProperty(SDL_GetWindowProperties(window), SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);

    /// <summary>
    /// Whether an error about the given resource means that the window is gone. Once it is, whatever the game still
    /// asks of the display fails, and none of that is a fault.
    /// </summary>
    internal static bool MeansLoss(ulong resource, ulong gameWindow, bool alreadyLost) =>
        alreadyLost || resource != 0 && resource == gameWindow;

    // The X library calls it on the main thread, in the middle of one of its own calls, so it only sets a flag.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* error)
    {
        if (MeansLoss(error->ResourceId, CurrentWindow, lost))
        {
            if (!lost)
                Log.Error($"窗口已被销毁, X错误:{error->ErrorCode} 请求:{error->RequestCode}");
            lost = true;
            return 0;
        }
        return before is not null ? before(display, error) : 0;
    }

    /// <summary>The X library's report of an error, as laid out on 64-bit Unix.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct XErrorEvent
    {
        public readonly int Type;
        public readonly nint Display;
        public readonly ulong ResourceId;
        public readonly ulong Serial;
        public readonly byte ErrorCode;
        public readonly byte RequestCode;
        public readonly byte MinorCode;
    }

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> XSetErrorHandler(
        delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler
    );
}
