using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mirrix.Engine.Window;

/// <summary>
/// Keeps libasound's own error lines off standard error. Without a sound card it prints a score of
/// "ALSA lib ... cannot find card" lines while the sound device is sought; the game says it once itself.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static readonly string[] Libraries = ["libasound.so.2", "libasound.so"];

    /// <summary>Installs a handler that drops the messages; nothing happens where there is no libasound.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        foreach (var name in Libraries)
        {
            // Left loaded: the handler lives in the library's global state, which the sound backend's own
            // load of the same library shares.
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            {
                var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
                setHandler(&Ignore);
                return;
            }
        }
    }

    // The C handler is variadic after its format; a handler that never reads its arguments is safe to call that way.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
