using System.Runtime.InteropServices;

namespace Tarnby.Desktop;

/// <summary>
/// The C library's allocator keeps what the native libraries free (the picture parser, the text shaper, the software
/// renderer) for their next request, in an arena for each thread that met another, and gives little of it back by
/// itself. A game that runs for hours keeps few arenas and hands their free pages back now and then, off the main
/// thread.
/// </summary>
internal static partial class NativeHeap
{
    // The game's threads seldom allocate at the same moment.
    private const int ArenaMax = -8;
    private const int Arenas = 2;

    // A block this large (a texture, a track being mixed) is mapped on its own and goes back to the system when it is
    // freed. Left to itself the allocator raises the bound to the largest block freed so far, and from then on keeps
    // such blocks in its arenas until the next trim.
    private const int MmapThreshold = -3;
    private const int OwnMappingFrom = 1 << 20;

    private static readonly TimeSpan Every = TimeSpan.FromSeconds(30);

    /// <returns>The timer, to be disposed with the window; none where the C library is not the GNU one.</returns>
    public static IDisposable? KeepTrimmed()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            mallopt(ArenaMax, Arenas);
            mallopt(MmapThreshold, OwnMappingFrom);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        return new Timer(_ => malloc_trim(0), null, Every, Every);
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int parameter, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
