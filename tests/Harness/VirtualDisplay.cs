/*
 * Starts an Xvfb server and reads back through Xlib what it shows. The constructor returns only
 * once the server has reported its display number, so a client can be pointed at the display's
 * name at once. Reading a pixel and saving a picture share one Xlib connection, which whichever
 * runs first opens. Disposal closes that connection and then kills the server.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Tarnby.Engine;

namespace Tarnby.Harness;

/// <summary>An X server without a screen, on a display number that is free.</summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    private readonly Process server;

    /// <summary>
    /// Zero until the first read of the screen; a display that nobody reads is never connected to
    /// from here.
    /// </summary>
    private nint connection;

    /// <param name="width">In pixels, as is the height. A small screen keeps tests quick.</param>
    public VirtualDisplay(int width = 800, int height = 720)
    {
        Size = new(width, height);
        // With -displayfd 1 the server picks a free number and writes it to standard output, which
        // is why that stream is redirected. -noreset keeps the server from resetting when its last
        // client leaves.
        server = Process.Start(
            new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-noreset", "-screen", "0", $"{width}x{height}x24"])
            {
                RedirectStandardOutput = true,
            }
        )!;
        // Waits for the server's line, so that 99 becomes ":99".
        Name = ":" + server.StandardOutput.ReadLine();
    }

    public Vector2 Size { get; }

    public string Name { get; }

    /// <summary>The colour that the display shows at a pixel, read as a player's eye would see it.</summary>
    public Color Pixel(int x, int y)
    {
        if (connection == 0 && (connection = XOpenDisplay(Name)) == 0)
            throw new InvalidOperationException($"Cannot connect to the display {Name}.");
        var image = XGetImage(connection, XDefaultRootWindow(connection), x, y, 1, 1, nuint.MaxValue, ZPixmap);
        if (image == 0)
            throw new InvalidOperationException($"Cannot read the pixel {x}, {y} of the display {Name}.");
        var rgb = (uint)XGetPixel(image, 0, 0);
        XDestroyImage(image);
        // At depth 24 the low three bytes hold the colour; the mask drops whatever lies above
        // them.
        return Color.Hex(rgb & 0xFFFFFF);
    }

    /// <summary>Writes what the display shows to a PNG file, to look at.</summary>
    public void SavePicture(string file)
    {
        var (width, height) = ((int)Size.X, (int)Size.Y);
        if (connection == 0 && (connection = XOpenDisplay(Name)) == 0)
            throw new InvalidOperationException($"Cannot connect to the display {Name}.");
        var image = XGetImage(
            connection,
            XDefaultRootWindow(connection),
            0,
            0,
            (uint)width,
            (uint)height,
            nuint.MaxValue,
            ZPixmap
        );
        if (image == 0)
            throw new InvalidOperationException($"Cannot read the display {Name}.");
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        // The pixel value carries no opacity, so the top byte is set to make each one opaque.
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            bitmap.SetPixel(x, y, new SkiaSharp.SKColor((uint)XGetPixel(image, x, y) | 0xFF000000));
        XDestroyImage(image);
        using var stream = File.Create(file);
        bitmap.Encode(stream, SkiaSharp.SKEncodedImageFormat.Png, 100);
    }

    public void Dispose()
    {
        // The connection goes first, because Xlib by default ends the whole process when it finds
        // its server gone.
        if (connection != 0)
            XCloseDisplay(connection);
        server.Kill();
        server.Dispose();
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    /// <summary>
    /// The caller owns the image it gets and must release it with XDestroyImage.
    /// </summary>
    [LibraryImport(X11)]
    private static partial nint XGetImage(
        nint display,
        nuint drawable,
        int x,
        int y,
        uint width,
        uint height,
        nuint planes,
        int format
    );

    [LibraryImport(X11)]
    private static partial nuint XGetPixel(nint image, int x, int y);

    [LibraryImport(X11)]
    private static partial int XDestroyImage(nint image);
}
