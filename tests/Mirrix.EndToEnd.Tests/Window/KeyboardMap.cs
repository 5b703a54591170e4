using System.Runtime.InteropServices;

namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>
/// Puts characters the X keyboard map lacks (Czech letters on a US map) onto free keycodes for the
/// length of a test run, and frees them again afterwards, as xmodmap would. Without it xdotool
/// re-binds one spare keycode per character while typing, and a window that reads its events a frame
/// later can look a key up after the binding has already moved on: letters go missing or come doubled.
/// The connection stays open meanwhile: a virtual X server resets its keyboard map when its last
/// client leaves, which between test steps can be this one.
/// </summary>
internal sealed partial class KeyboardMap : IDisposable
{
    private const string X11 = "libX11.so.6";

    private readonly nint display;
    private readonly List<int> bound;

    private KeyboardMap(nint display, List<int> bound)
    {
        this.display = display;
        this.bound = bound;
    }

    public static KeyboardMap WithCharacters(string characters)
    {
        var wanted = characters.Where(c => c > 0x7E).Distinct().ToList();
        var bound = new List<int>();
        var display = Open();
        try
        {
            _ = XDisplayKeycodes(display, out var min, out var max);
            var map = XGetKeyboardMapping(display, (byte)min, max - min + 1, out var perKeycode);
            try
            {
                for (var keycode = max; keycode >= min && bound.Count < wanted.Count; keycode--)
                {
                    if (IsFree(map, (keycode - min) * perKeycode, perKeycode))
                    {
                        bound.Add(keycode);
                    }
                }
            }
            finally
            {
                _ = XFree(map);
            }

            if (bound.Count < wanted.Count)
            {
                throw new InvalidOperationException($"Only {bound.Count} free keycodes for {wanted.Count} characters.");
            }

            for (var i = 0; i < wanted.Count; i++)
            {
                // Latin-1 keysyms are their code points; every other character has the Unicode keysym range.
                var c = wanted[i];
                nuint[] keysym = [c <= 0xFF ? c : 0x01000000u | c];
                _ = XChangeKeyboardMapping(display, bound[i], 1, keysym, 1);
            }

            _ = XSync(display, false);
        }
        catch
        {
            _ = XCloseDisplay(display);
            throw;
        }

        return new KeyboardMap(display, bound);
    }

    public void Dispose()
    {
        try
        {
            foreach (var keycode in bound)
            {
                _ = XChangeKeyboardMapping(display, keycode, 1, [0], 1);
            }

            _ = XSync(display, false);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    private static unsafe bool IsFree(nint map, int start, int count)
    {
        var keysyms = (nuint*)map;
        for (var i = 0; i < count; i++)
        {
            if (keysyms[start + i] != 0)
            {
                return false;
            }
        }

        return true;
    }

    private static nint Open()
    {
        var display = XOpenDisplay(0);
        return display != 0 ? display : throw new InvalidOperationException("The X display could not be opened.");
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XDisplayKeycodes(nint display, out int min, out int max);

    [LibraryImport(X11)]
    private static partial nint XGetKeyboardMapping(nint display, byte first, int count, out int keysymsPerKeycode);

    [LibraryImport(X11)]
    private static partial int XChangeKeyboardMapping(nint display, int first, int keysymsPerKeycode, [In] nuint[] keysyms, int count);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);
}
