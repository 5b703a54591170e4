using System.Runtime.InteropServices;

namespace Mirrix.Desktop;

/// <summary>
/// The Windows build is a windowed program, which has no console of its own: what it prints for --version,
/// --help or a bad command line goes to the console it was started from, when there is one.
/// </summary>
internal static class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11;

    public static void Attach()
    {
        // A program whose output is redirected (a script, a test) already has somewhere to write.
        if (OperatingSystem.IsWindows() && GetStdHandle(StandardOutput) == 0)
        {
            _ = AttachConsole(AttachParentProcess);
        }
    }

    // Plain int and pointer-sized values only: nothing to marshal, so no generated stubs or unsafe code.
    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern int AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern nint GetStdHandle(int handle);
}
