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
        if (!TryStart(url, out var process))
        {
            return false;
        }

        if (process != null)
        {
            // Nobody waits for this answer, but a failure still belongs in the log.
            _ = Finished(process);
        }

        return true;
    }

    public Task<bool> OpenAsync(string url)
    {
        if (!TryStart(url, out var process))
        {
            return Task.FromResult(false);
        }

        // The shell's own opening (Windows) hands back no process to wait for: started is all there is to know.
        return process == null ? Task.FromResult(true) : Finished(process);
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

    private bool TryStart(string url, out Process? process)
    {
        process = null;

        // The address itself is not logged: it may carry a token.
        if (!WebAddress.TryParse(url, out Uri? uri))
        {
            log.Warning("Refused to open an address that is not an absolute http or https URL.");
            return false;
        }

        try
        {
            process = start(StartInfo(uri));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not start the web browser: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// xdg-open and open exit with 0 once a browser has the address; anything else (xdg-open's 3 when no
    /// browser is set up, say) means the page did not open.
    /// </summary>
    private async Task<bool> Finished(Process process)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode == 0)
            {
                return true;
            }

            log.Warning($"The web browser opener failed with exit code {process.ExitCode}.");
            return false;
        }
    }
}
