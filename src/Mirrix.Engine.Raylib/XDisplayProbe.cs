using System.Runtime.InteropServices;

namespace Mirrix.Engine.Window;

/// <summary>
/// A connection to the X server that GLFW is about to use, held while the window opens: an X server
/// with no clients left resets, and a window opened during the reset fails. Elsewhere than Linux
/// (where raylib's build has no X11) it reaches nothing and says it did.
/// </summary>
internal readonly unsafe struct XDisplayProbe : IDisposable
{
    private readonly nint display;
    private readonly delegate* unmanaged[Cdecl]<nint, int> close;

    private XDisplayProbe(bool reached, nint display, delegate* unmanaged[Cdecl]<nint, int> close)
    {
        Reached = reached;
        this.display = display;
        this.close = close;
    }

    public bool Reached { get; }

    public static XDisplayProbe Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new XDisplayProbe(true, 0, null);
        }

        // GLFW loads the same library a moment later, so it stays loaded.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return new XDisplayProbe(false, 0, null);
        }

        var display = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null);
        return new XDisplayProbe(display != 0, display, (delegate* unmanaged[Cdecl]<nint, int>)close);
    }

    public void Dispose()
    {
        if (display != 0)
        {
            _ = close(display);
        }
    }
}
