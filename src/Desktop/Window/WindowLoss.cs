using System.Runtime.InteropServices;
using static SDL.SDL3;

namespace Tarnby.Desktop;

/// <summary>
/// Some desktops force a window closed by destroying it. Under X11 every later use of the window is then an error,
/// and the X library's own handler ends the program on the first one, as a crash would. This handler only notes the
/// loss, so that the game ends as a quit does and keeps what the crew has dug.
/// </summary>
internal static unsafe partial class WindowLoss
{
    private static volatile bool lost;

    /// <summary>Whether the window has gone from under the game.</summary>
    public static bool IsLost => lost;

    /// <summary>Takes over the X library's errors when the window is on X11. Call once the window is open.</summary>
    public static void Watch()
    {
        if (OperatingSystem.IsLinux() && SDL_GetCurrentVideoDriver() == "x11")
            XSetErrorHandler(&OnError);
    }

    // The X library calls it on the main thread, in the middle of one of its own calls, so it only sets a flag.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        lost = true;
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
}
