using System.ComponentModel;
using System.Diagnostics;

namespace Mirrix.Engine;

/// <summary>Opens http and https addresses in the user's default browser.</summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Log log;
    private readonly Func<ProcessStartInfo, Process?> start;

    public SystemBrowser(Log log)
        : this(log, Process.Start)
    {
    }

    internal SystemBrowser(Log log, Func<ProcessStartInfo, Process?> start)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(start);
        this.log = log;
        this.start = start;
    }

    public bool Open(string url)
    {
        // The address itself is not logged: it may carry a token.
        if (!WebAddress.TryParse(url, out Uri? uri))
        {
            log.Warning("Refused to open an address that is not an absolute http or https URL.");
            return false;
        }

        try
        {
            using Process? process = start(StartInfo(uri));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not start the web browser: {e.Message}");
            return false;
        }
    }

    internal static ProcessStartInfo StartInfo(Uri uri)
    {
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }

        // An argument list, never a command line: nothing in the address is ever seen by a shell.
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }
}
