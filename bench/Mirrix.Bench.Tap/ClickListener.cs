using System.Runtime.InteropServices;

namespace Mirrix.Bench.Tap;

/// <summary>
/// When the X server took in a button press, whoever sent it: XInput2 raw button events on the root
/// window, read on their own connection and thread and stamped on the monotonic clock as they arrive.
/// xdotool spends tens of milliseconds starting before it sends its press; this is the press itself.
/// </summary>
internal sealed partial class ClickListener : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;

    private readonly nint display;
    private readonly int opcode;
    private readonly Thread reader;
    private readonly Lock gate = new();
    private long lastPress;

    public ClickListener()
    {
        display = XOpenDisplay(0);
        if (display == 0 || !XQueryExtension(display, "XInputExtension", out opcode, out _, out _))
        {
            throw new InvalidOperationException("No X display with the XInput extension.");
        }

        int major = 2, minor = 0;
        if (XIQueryVersion(display, ref major, ref minor) != 0)
        {
            throw new InvalidOperationException("The X server has no XInput 2.");
        }

        Select();
        reader = new Thread(Read) { IsBackground = true, Name = "Raw button presses" };
        reader.Start();
    }

    /// <summary>The monotonic time of the latest press the server saw, 0 before any.</summary>
    public long LastPress
    {
        get
        {
            lock (gate)
            {
                return lastPress;
            }
        }
    }

    /// <summary>The first press seen after <paramref name="since"/>, waiting up to a second for it; 0 if none came.</summary>
    public long PressAfter(long since)
    {
        var deadline = Monotonic.Now() + 1_000_000_000L;
        while (Monotonic.Now() < deadline)
        {
            if (LastPress is var press && press > since)
            {
                return press;
            }

            Thread.Sleep(1);
        }

        return 0;
    }

    // The connection is left to the process's end: XNextEvent blocks the reader on it until then.
    public void Dispose()
    {
    }

    private unsafe void Select()
    {
        var bits = stackalloc byte[4];
        bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
        XSync(display, false);
    }

    private unsafe void Read()
    {
        // An XEvent is a union of 24 longs.
        var buffer = stackalloc long[24];
        while (true)
        {
            _ = XNextEvent(display, (nint)buffer);
            var now = Monotonic.Now();
            var type = *(int*)buffer;
            var extension = *(int*)((byte*)buffer + 32);
            var evtype = *(int*)((byte*)buffer + 36);
            if (type == GenericEvent && extension == opcode && evtype == RawButtonPress)
            {
                lock (gate)
                {
                    lastPress = now;
                }
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, nint eventReturn);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, ref EventMask masks, int count);
}
