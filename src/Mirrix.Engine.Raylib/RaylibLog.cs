using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mirrix.Engine.Window;

/// <summary>
/// Sends raylib's own messages to the program's log instead of standard output, which belongs to the
/// automation answers. The messages are printf formats with a va_list; the C library formats them.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int MaxMessage = 1024;

    private static readonly string[] CLibraries = OperatingSystem.IsWindows()
        ? ["msvcrt.dll"]
        : OperatingSystem.IsMacOS() ? ["/usr/lib/libSystem.dylib"] : ["libc.so.6", "libc.so"];

    // A native callback cannot carry state, so the one window's log is held here while it is open.
    private static Log? target;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> format;

    public static void Attach(Log log)
    {
        target = log;
        format = FindFormatter();
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    public static void Detach() => target = null;

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        var name = OperatingSystem.IsWindows() ? "_vsnprintf" : "vsnprintf";
        foreach (var library in CLibraries)
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var export))
            {
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)export;
            }
        }

        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log == null || text == null)
        {
            return;
        }

        string message;
        if (format != null)
        {
            var buffer = stackalloc byte[MaxMessage];
            var length = format(buffer, MaxMessage, text, args);
            message = Marshal.PtrToStringUTF8((nint)buffer, Math.Clamp(length, 0, MaxMessage - 1));
        }
        else
        {
            message = Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;
        }

        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error:
            case TraceLogLevel.Fatal:
                log.Error("raylib: " + message);
                break;
            case TraceLogLevel.Warning:
                log.Warning("raylib: " + message);
                break;
            default:
                log.Info("raylib: " + message);
                break;
        }
    }
}
