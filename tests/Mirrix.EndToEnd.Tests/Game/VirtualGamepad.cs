using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>
/// An Xbox 360 pad made through the kernel's uinput device, so the window reads it as it would a real one
/// (its ids are those of the mapping GLFW ships for that pad: A is the bottom face button, the D-pad a hat).
/// </summary>
internal sealed partial class VirtualGamepad : IDisposable
{
    private const string Path = "/dev/uinput";
    private const int WriteOnly = 1;
    private const int NonBlocking = 0x800;

    private const ushort EvSyn = 0, EvKey = 1, EvAbs = 3;
    private const ushort AbsX = 0, AbsY = 1, AbsZ = 2, AbsRx = 3, AbsRy = 4, AbsRz = 5, AbsHat0X = 0x10, AbsHat0Y = 0x11;

    // ioctl numbers: _IO('U', 1), _IO('U', 2), _IOW('U', 3, struct uinput_setup), _IOW('U', 4, struct uinput_abs_setup), _IOW('U', 100/101/103, int).
    private const uint DevCreate = 0x5501, DevDestroy = 0x5502, DevSetup = 0x405C5503, AbsSetup = 0x401C5504;
    private const uint SetEvBit = 0x40045564, SetKeyBit = 0x40045565, SetAbsBit = 0x40045567;

    /// <summary>The pad's buttons in the order the kernel numbers them, which is the order GLFW counts them in.</summary>
    private static readonly ushort[] Buttons = [0x130, 0x131, 0x133, 0x134, 0x136, 0x137, 0x13A, 0x13B, 0x13C, 0x13D, 0x13E];

    private readonly int fd;

    private VirtualGamepad(int fd) => this.fd = fd;

    public enum Pad : ushort
    {
        A = 0x130,
        B = 0x131,
    }

    /// <summary>Why no pad can be made here, or none when one can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return "uinput is Linux's.";
            }

            var fd = Open(Path, WriteOnly | NonBlocking);
            if (fd < 0)
            {
                return $"{Path} cannot be opened (errno {Marshal.GetLastPInvokeError()}): this kernel or container offers no virtual input devices.";
            }

            _ = Close(fd);
            return Directory.Exists("/dev/input") ? null : "/dev/input is missing, so no window could find a pad made here.";
        }
    }

    public static VirtualGamepad Create()
    {
        var fd = Open(Path, WriteOnly | NonBlocking);
        if (fd < 0)
        {
            throw new InvalidOperationException($"{Path} cannot be opened (errno {Marshal.GetLastPInvokeError()}).");
        }

        var pad = new VirtualGamepad(fd);
        pad.Control(SetEvBit, EvKey);
        pad.Control(SetEvBit, EvAbs);
        foreach (var button in Buttons)
        {
            pad.Control(SetKeyBit, button);
        }

        foreach (var (axis, min, max) in (ReadOnlySpan<(ushort, int, int)>)[(AbsX, -32768, 32767), (AbsY, -32768, 32767), (AbsZ, 0, 255), (AbsRx, -32768, 32767), (AbsRy, -32768, 32767), (AbsRz, 0, 255), (AbsHat0X, -1, 1), (AbsHat0Y, -1, 1)])
        {
            pad.Control(SetAbsBit, axis);

            // struct uinput_abs_setup: code, padding, then input_absinfo (value, minimum, maximum, fuzz, flat, resolution).
            var setup = new byte[28];
            BinaryPrimitives.WriteUInt16LittleEndian(setup, axis);
            BinaryPrimitives.WriteInt32LittleEndian(setup.AsSpan(8), min);
            BinaryPrimitives.WriteInt32LittleEndian(setup.AsSpan(12), max);
            pad.Control(AbsSetup, setup);
        }

        // struct uinput_setup: input_id (bus USB, Microsoft, Xbox 360 pad, version), name[80], ff_effects_max.
        var device = new byte[92];
        BinaryPrimitives.WriteUInt16LittleEndian(device, 0x03);
        BinaryPrimitives.WriteUInt16LittleEndian(device.AsSpan(2), 0x045E);
        BinaryPrimitives.WriteUInt16LittleEndian(device.AsSpan(4), 0x028E);
        BinaryPrimitives.WriteUInt16LittleEndian(device.AsSpan(6), 0x0114);
        "Microsoft X-Box 360 pad"u8.CopyTo(device.AsSpan(8));
        pad.Control(DevSetup, device);
        pad.Control(DevCreate, 0);
        return pad;
    }

    public void Press(Pad button) => Send(EvKey, (ushort)button, 1);

    public void Release(Pad button) => Send(EvKey, (ushort)button, 0);

    /// <summary>The D-pad (a hat): -1, 0 or 1 each way, y downwards as the kernel has it.</summary>
    public void Hat(int x, int y)
    {
        Event(EvAbs, AbsHat0X, x);
        Send(EvAbs, AbsHat0Y, y);
    }

    public void Dispose()
    {
        Control(DevDestroy, 0);
        _ = Close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int IoctlValue(int fd, nuint request, nint value);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int IoctlBuffer(int fd, nuint request, byte[] buffer);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, byte[] buffer, nuint count);

    private void Control(uint request, nint value)
    {
        if (IoctlValue(fd, request, value) < 0)
        {
            throw new InvalidOperationException($"uinput ioctl 0x{request:X} failed (errno {Marshal.GetLastPInvokeError()}).");
        }
    }

    private void Control(uint request, byte[] buffer)
    {
        if (IoctlBuffer(fd, request, buffer) < 0)
        {
            throw new InvalidOperationException($"uinput ioctl 0x{request:X} failed (errno {Marshal.GetLastPInvokeError()}).");
        }
    }

    private void Send(ushort type, ushort code, int value)
    {
        Event(type, code, value);
        Event(EvSyn, 0, 0);
    }

    /// <summary>struct input_event on a 64-bit kernel: a timeval the kernel fills in, type, code, value.</summary>
    private void Event(ushort type, ushort code, int value)
    {
        var e = new byte[24];
        BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(16), type);
        BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(18), code);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), value);
        if (Write(fd, e, (nuint)e.Length) != e.Length)
        {
            throw new InvalidOperationException($"uinput write failed (errno {Marshal.GetLastPInvokeError()}).");
        }
    }
}
