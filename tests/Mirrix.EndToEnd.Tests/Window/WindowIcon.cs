using System.Globalization;
using System.Runtime.InteropServices;

namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>Reads a window's icon as the window manager sees it: the first image of its _NET_WM_ICON property.</summary>
internal static partial class WindowIcon
{
    private const string X11 = "libX11.so.6";

    /// <summary>The first icon's width and height, or none when the window has no icon.</summary>
    public static unsafe (int Width, int Height)? SizeOf(string windowId)
    {
        var display = XOpenDisplay(0);
        if (display == 0)
        {
            throw new InvalidOperationException("The X display could not be opened.");
        }

        try
        {
            var window = nint.Parse(windowId, CultureInfo.InvariantCulture);
            var property = XInternAtom(display, "_NET_WM_ICON", 0);

            // Format-32 items come back as C longs, whatever their size on the wire.
            if (XGetWindowProperty(display, window, property, 0, 2, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
            {
                return null;
            }

            try
            {
                var longs = (nint*)data;
                return format == 32 && items >= 2 ? ((int)longs[0], (int)longs[1]) : null;
            }
            finally
            {
                _ = XFree(data);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(
        nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);
}
