using System.Runtime.InteropServices;

namespace Mirrix.Bench.Tap;

/// <summary>
/// Reads a row of pixels straight from the X server's screen: what has really been presented, whatever
/// the app believes. One round trip per read.
/// </summary>
internal sealed partial class ScreenProbe : IDisposable
{
    private const int ZPixmap = 2;
    private const string X11 = "libX11.so.6";

    private readonly nint display;
    private readonly nint root;

    public ScreenProbe()
    {
        display = XOpenDisplay(0);
        if (display == 0)
        {
            throw new InvalidOperationException("No X display to read pixels from (is DISPLAY set?).");
        }

        root = XDefaultRootWindow(display);
    }

    /// <summary>The pixels of a horizontal row on the screen, as 0xRRGGBB.</summary>
    public uint[] Row(int x, int y, int width)
    {
        var image = XGetImage(display, root, x, y, (uint)width, 1, nuint.MaxValue, ZPixmap);
        if (image == 0)
        {
            throw new InvalidOperationException($"The screen row at ({x}, {y}), {width} wide, could not be read.");
        }

        try
        {
            var row = new uint[width];
            for (var i = 0; i < width; i++)
            {
                row[i] = (uint)XGetPixel(image, i, 0) & 0xFFFFFF;
            }

            return row;
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    /// <summary>How many pixels differ from the reference by more than a faint shade (summed over the channels).</summary>
    public static int Changed(uint[] reference, uint[] now)
    {
        var changed = 0;
        for (var i = 0; i < reference.Length; i++)
        {
            var (a, b) = (reference[i], now[i]);
            var difference = Math.Abs((int)(a >> 16) - (int)(b >> 16)) + Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF)) + Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF));
            if (difference > 48)
            {
                changed++;
            }
        }

        return changed;
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(X11)]
    private static partial nuint XGetPixel(nint image, int x, int y);

    [LibraryImport(X11)]
    private static partial int XDestroyImage(nint image);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
