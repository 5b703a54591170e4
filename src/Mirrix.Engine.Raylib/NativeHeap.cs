using System.Runtime.InteropServices;

namespace Mirrix.Engine.Window;

/// <summary>
/// Sets glibc's allocator so that pictures give their memory back. Pictures are decoded on worker
/// threads and freed later on the main thread; below the allocator's mmap threshold (which glibc raises
/// on its own up to 32 MB as large blocks come and go) each decoded picture lands in a thread's arena
/// and a freed one stays there, so a few boards leave tens of megabytes held that nothing uses. A fixed
/// threshold of 128 KB puts every picture buffer in its own mapping, returned to the system when freed.
/// </summary>
internal static unsafe class NativeHeap
{
    public const int MmapThresholdBytes = 128 * 1024;

    private const int MmapThresholdOption = -3;

    /// <summary>Call once, before the first picture is decoded; nothing happens outside Linux or without glibc's mallopt.</summary>
    public static bool Configure()
    {
        if (Export("mallopt") is not { } export)
        {
            return false;
        }

        var mallopt = (delegate* unmanaged[Cdecl]<int, int, int>)export;
        return mallopt(MmapThresholdOption, MmapThresholdBytes) == 1;
    }

    private static nint? Export(string name) =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, name, out var export) ? export : null;
}
