/*
 * Runs a live Secret Service for tests, apart from the user's own session. The constructor looks
 * for both programs on PATH, then Start launches the bus, reads its address from stdout, launches
 * the keyring against that address and polls until a store opens. When a program is missing
 * nothing is started and Address stays empty, so tests check Unavailable first. StopKeyring ends
 * the keyring alone, while Dispose ends both daemons and then releases the temp home.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Mirrix.Engine.Tests.Platform;

/// <summary>
/// A D-Bus daemon of its own (no service activation) with GNOME Keyring's Secret Service on it, its login keyring
/// made and unlocked with a password on stdin, everything under a temp HOME; both daemons are killed on dispose.
/// Where the tools are missing it says why in <see cref="Unavailable"/>; under CI=true that is an error instead.
/// </summary>
public sealed class PrivateKeyring : IDisposable
{
    /// <summary>
    /// Limits each wait separately, so a start can take about 30 seconds: 15 for the bus address
    /// and 15 for the keyring to answer.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);

    private readonly TempFolder home = new();
    private Process? bus;
    private Process? keyring;

    public PrivateKeyring()
    {
        string? dbusDaemon = FindOnPath("dbus-daemon");
        string? keyringDaemon = FindOnPath("gnome-keyring-daemon");
        if (dbusDaemon is null || keyringDaemon is null)
        {
            Unavailable = "dbus-daemon and gnome-keyring-daemon are needed (Debian packages dbus-daemon, gnome-keyring)";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                // The throw leaves the constructor, so no caller gets an instance to dispose and
                // the folder has to be released here.
                home.Dispose();
                throw new InvalidOperationException(Unavailable);
            }

            return;
        }

        try
        {
            Start(dbusDaemon, keyringDaemon);
        }
        catch
        {
            // A failed constructor hands out no object, so daemons already started would keep
            // running. Dispose copes with a half-done start because it skips fields that are still
            // null.
            Dispose();
            throw;
        }
    }

    public string? Unavailable { get; }

    public string Address { get; private set; } = "";

    /// <summary>Locks the default collection, as the user does from the desktop; unlocking again would need a prompt.</summary>
    public void LockDefaultCollection()
    {
        using var connection = new DBusConnection(Address);
        connection.ConnectAsync().AsTask().Wait(StartLimit);
        using var writer = connection.GetMessageWriter();
        // The signature "ao" means an array of object paths, which is what the body below writes;
        // the two must change together.
        writer.WriteMethodCallHeader("org.freedesktop.secrets", "/org/freedesktop/secrets", "org.freedesktop.Secret.Service", "Lock", "ao", MessageFlags.None);
        writer.WriteArray(new[] { new ObjectPath("/org/freedesktop/secrets/aliases/default") });
        // Wait returns false on a timeout, which fails the assertion; an error reply is thrown
        // instead.
        Assert.True(connection.CallMethodAsync(writer.CreateMessage()).Wait(StartLimit));
    }

    /// <summary>The keyring goes away while the bus stays, as when it crashes mid-run.</summary>
    public void StopKeyring()
    {
        // Does nothing if the keyring never started or has already exited, so a test may call this
        // before Dispose calls it again.
        if (keyring is { HasExited: false })
        {
            keyring.Kill(entireProcessTree: true);
            // Waits until the process is really gone, so the caller's next secret call cannot
            // still reach it.
            keyring.WaitForExit();
        }
    }

    public void Dispose()
    {
        // Stopping comes before disposing because HasExited cannot be read from a disposed
        // Process. The home goes last, as the daemons keep their socket and data in it.
        StopKeyring();
        keyring?.Dispose();
        if (bus is { HasExited: false })
        {
            bus.Kill(entireProcessTree: true);
            bus.WaitForExit();
        }

        bus?.Dispose();
        home.Dispose();
    }

    private void Start(string dbusDaemon, string keyringDaemon)
    {
        string config = home.File("bus.conf");
        // The policy has to let clients own names, or the keyring could not claim
        // org.freedesktop.secrets on this bus.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={home.File("bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // With --nofork the daemon stays the process held in this field, so Kill reaches it. The 1
        // in --print-address is the stdout descriptor read below.
        bus = Process.Start(Prepare(dbusDaemon, $"--config-file={config}", "--nofork", "--print-address=1"))!;
        // Drains stderr so that a full pipe cannot block the daemon.
        _ = bus.StandardError.ReadToEndAsync();
        Task<string?> address = bus.StandardOutput.ReadLineAsync();
        // A false Wait is a timeout; a null line means stdout closed before an address was
        // printed.
        if (!address.Wait(StartLimit) || string.IsNullOrEmpty(address.Result))
        {
            throw new InvalidOperationException("dbus-daemon printed no address");
        }

        Address = address.Result;
        ProcessStartInfo keyringStart = Prepare(keyringDaemon, "--foreground", "--unlock", "--components=secrets");
        keyringStart.RedirectStandardInput = true;
        // Has to follow Prepare, which removes this variable from the child's environment.
        keyringStart.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        keyring = Process.Start(keyringStart)!;
        _ = keyring.StandardOutput.ReadToEndAsync();
        _ = keyring.StandardError.ReadToEndAsync();
        keyring.StandardInput.Write("test keyring password");
        // End of input marks the end of the password; Write adds no newline to it.
        keyring.StandardInput.Close();
        WaitForSecretService();
    }

    private void WaitForSecretService()
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // Opening a store is the readiness test. While the limit lasts and the keyring
                // runs, a failure means another try after 50 ms; otherwise the exception leaves
                // the loop and the constructor cleans up.
                using var probe = SecretServiceSecretStore.Open(Address, home.Path, TimeSpan.FromSeconds(2));
                return;
            }
            catch (SecretStoreUnavailableException) when (watch.Elapsed < StartLimit && keyring is { HasExited: false })
            {
                Thread.Sleep(50);
            }
        }
    }

    private ProcessStartInfo Prepare(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Called for both daemons; the second call finds the directory already there and returns
        // the same path.
        string runtime = Directory.CreateDirectory(home.File("run")).FullName;
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        start.Environment["HOME"] = home.Path;
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["XDG_DATA_HOME"] = home.File("data");
        start.Environment["XDG_CONFIG_HOME"] = home.File("config");
        start.Environment["XDG_CACHE_HOME"] = home.File("cache");
        // Inherited values would point the child at the session of whoever runs the tests.
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        start.Environment.Remove("GNOME_KEYRING_CONTROL");
        return start;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder holds the program.
    /// </summary>
    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
}
