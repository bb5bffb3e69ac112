using System.Globalization;
using System.Runtime.InteropServices;
using Tarnby.Engine;
using static SDL.SDL3;

namespace Tarnby.Desktop;

internal sealed partial class DesktopPlatform(string dataDirectory) : IPlatform
{
    // The clocks that count through sleep. The base library's tick count does so only on Windows.
    private const int LinuxBootTime = 7;
    private const int MacMonotonic = 6;

    private volatile bool quitting;
    private volatile bool askedToQuit;

    public bool IsQuitting => quitting;

    /// <summary>Whether the system has asked the game to end, as a logout does.</summary>
    public bool IsAskedToQuit => askedToQuit;

    public string DataDirectory => dataDirectory;

    public string PicturesDirectory =>
        Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);

    public TimeProvider Clock => TimeProvider.System;

    public TimeSpan Uptime =>
        !OperatingSystem.IsWindows()
        && clock_gettime(OperatingSystem.IsMacOS() ? MacMonotonic : LinuxBootTime, out var time) == 0
            ? TimeSpan.FromSeconds(time.Seconds) + TimeSpan.FromTicks(time.Nanoseconds / TimeSpan.NanosecondsPerTick)
            : TimeSpan.FromMilliseconds(Environment.TickCount64);

    public CultureInfo SystemLanguage { get; } = CultureInfo.CurrentUICulture;

    public string Clipboard
    {
        get => SDL_GetClipboardText() ?? "";
        set => SDL_SetClipboardText(value);
    }

    public void OpenBrowser(Uri url) => SDL_OpenURL(url.AbsoluteUri);

    public void Quit() => quitting = true;

    /// <summary>Lets the frame loop quit as the player would. Any thread may call it.</summary>
    public void AskToQuit() => askedToQuit = true;

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    private readonly record struct TimeSpec(long Seconds, long Nanoseconds);
}
