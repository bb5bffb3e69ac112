using System.Runtime.InteropServices;

namespace Tarnby.Desktop;

/// <summary>
/// The system's libraries say on the error stream what they could not find while they start (a sound server, a
/// compositor, a sound card), though the game goes on well without it. What they say there is kept out of the game's
/// own messages, which a failed start must keep to one line.
/// </summary>
internal static partial class LibraryOutput
{
    private const int ErrorStream = 2;
    private const int WriteOnly = 1;

    /// <summary>Starts a library with its messages sent nowhere, and the error stream given back afterwards.</summary>
    public static T Hushed<T>(Func<T> start)
    {
        if (OperatingSystem.IsWindows())
            return start();
        // The runtime gave the game's own writer a copy of the stream when it was first used, which goes on working.
        Console.Error.Flush();
        var saved = dup(ErrorStream);
        var nowhere = open("/dev/null", WriteOnly);
        var hushed = saved >= 0 && nowhere >= 0 && dup2(nowhere, ErrorStream) >= 0;
        if (nowhere >= 0)
            close(nowhere);
        try
        {
            return start();
        }
        finally
        {
            if (hushed)
                dup2(saved, ErrorStream);
            if (saved >= 0)
                close(saved);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int descriptor);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int descriptor, int replaced);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int descriptor);
}
