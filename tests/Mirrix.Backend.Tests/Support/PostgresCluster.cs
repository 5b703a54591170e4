/*
 * Makes a data folder with initdb, runs a server on it with pg_ctl and hands out a connection
 * string, all through child processes. StartAsync builds the instance: it writes the password
 * file, initialises the data folder, tries ports until the server is up and then sets the port and
 * ConnectionString. CrashAndRestartAsync and DisposeAsync later act on the same folder with the
 * same pg_ctl. Commands end in RunAsync; those that must act as the server's user go through
 * RunAsServerUserAsync first, which wraps them in runuser under root. The caller owns the result,
 * and disposing it stops the server and deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Mirrix.Backend.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder on a free loopback port, made with Debian's initdb and pg_ctl.
/// As root the server runs as the package's "postgres" user, since initdb refuses to run as root.
/// </summary>
internal sealed class PostgresCluster : IAsyncDisposable
{
    private const string User = "mirrix";

    private readonly string folder;
    private readonly string pgCtl;
    /// <summary>
    /// Fixed for the cluster's life, so that initdb, start and stop all act as the user who owns
    /// the data folder.
    /// </summary>
    private readonly bool asPostgresUser;

    private PostgresCluster(string folder, string pgCtl, bool asPostgresUser)
    {
        this.folder = folder;
        this.pgCtl = pgCtl;
        this.asPostgresUser = asPostgresUser;
    }

    /// <summary>
    /// Empty until StartAsync has a running server; it stays valid over CrashAndRestartAsync, which
    /// reuses the port.
    /// </summary>
    public string ConnectionString { get; private set; } = string.Empty;

    private int port;

    private string DataFolder => Path.Combine(folder, "data");

    public static async Task<PostgresCluster> StartAsync()
    {
        var bin = FindBinFolder() ?? throw new PostgresUnavailableException("initdb and pg_ctl were not found (Debian package postgresql).");
        var asPostgresUser = Environment.UserName == "root";
        // A non-zero exit code is the answer here, not an error: it means that id does not know
        // the user.
        if (asPostgresUser && (await RunAsync("id", ["-u", "postgres"], throwOnFailure: false)).ExitCode != 0)
        {
            throw new PostgresUnavailableException("Running as root, and there is no \"postgres\" user to run the server as.");
        }

        var folder = Directory.CreateTempSubdirectory("mirrix-pg-").FullName;
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "password");
        await File.WriteAllTextAsync(passwordFile, password);
        // Comes after the password file is written, so that the recursive chown covers it too;
        // otherwise the postgres user could neither read that file nor create the data folder
        // beside it.
        if (asPostgresUser)
        {
            await RunAsync("chown", ["-R", "postgres:postgres", folder]);
        }

        var cluster = new PostgresCluster(folder, Path.Combine(bin, "pg_ctl"), asPostgresUser);
        int port;
        try
        {
            // The server is reached over TCP with a password, hence the password file and
            // scram-sha-256. Skipping the sync to disk is acceptable because the cluster is
            // deleted after use.
            await cluster.RunAsServerUserAsync(Path.Combine(bin, "initdb"), ["-D", cluster.DataFolder, "-U", User, "--pwfile", passwordFile, "--auth", "scram-sha-256", "-E", "UTF8", "--no-locale", "--no-sync"]);

            // The port was free when asked for; on a busy machine another process may take it before the server
            // binds it, so a server that could not bind is started again on another.
            for (var attempt = 1; ; attempt++)
            {
                port = FreePort();
                var log = Path.Combine(folder, "server.log");
                // The loop has no end condition of its own: RunAsync throws on a failed third
                // attempt, so at most three ports are tried. With -w, pg_ctl returns once the
                // server is ready or 60 seconds are over. The -l log keeps the server from holding
                // the redirected output pipe, which RunAsync reads to its end.
                var started = await cluster.RunAsServerUserAsync(cluster.pgCtl, ["-D", cluster.DataFolder, "-l", log, "-w", "-t", "60", "-o", cluster.ServerOptions(port), "start"], throwOnFailure: attempt == 3);
                if (started.ExitCode == 0)
                {
                    break;
                }

                // Another port helps only against a failed bind, so a start that failed without
                // one in the log is reported at once with pg_ctl's output.
                if (!(File.Exists(log) && (await File.ReadAllTextAsync(log)).Contains("could not bind", StringComparison.Ordinal)))
                {
                    throw new InvalidOperationException("pg_ctl start failed: " + started.Output);
                }
            }
        }
        catch
        {
            // Also works when initdb failed: there is no postmaster.pid then, so only the folder
            // is deleted.
            await cluster.DisposeAsync();
            throw;
        }

        cluster.port = port;
        cluster.ConnectionString = $"Host=127.0.0.1;Port={port};Username={User};Password={password};Database=postgres;Timeout=30";
        return cluster;
    }

    /// <summary>Stops the server as a crash would (every process killed, nothing flushed on the way) and starts it again.</summary>
    public async Task CrashAndRestartAsync()
    {
        // Immediate mode skips the shutdown checkpoint, so the next start has to recover from the
        // write-ahead log.
        await RunAsServerUserAsync(pgCtl, ["-D", DataFolder, "-m", "immediate", "-w", "stop"]);
        await RunAsServerUserAsync(pgCtl, ["-D", DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o", ServerOptions(port), "start"]);
    }

    /// <summary>
    /// The socket lives in the cluster's own folder, so clusters do not meet in a shared one.
    /// Turning fsync off risks data when the operating system goes down, not when the server
    /// processes are killed, so CrashAndRestartAsync still finds committed data.
    /// </summary>
    private string ServerOptions(int serverPort) => $"-p {serverPort} -c listen_addresses=127.0.0.1 -c unix_socket_directories={folder} -c fsync=off";

    public async ValueTask DisposeAsync()
    {
        // The server keeps this file while it runs. A failed stop does not throw, so that the
        // folder is still deleted.
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
        {
            await RunAsServerUserAsync(pgCtl, ["-D", DataFolder, "-m", "immediate", "-w", "stop"], throwOnFailure: false);
        }

        Directory.Delete(folder, recursive: true);
    }

    private static string? FindBinFolder()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(dir => File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")));
        if (onPath is not null)
        {
            return onPath;
        }

        // Debian keeps the server tools out of PATH, under one folder per major version.
        const string debian = "/usr/lib/postgresql";
        // Versions are compared as numbers, so 15 comes before 9, which text order would reverse;
        // a folder name that is no whole number counts as 0 and comes last.
        return Directory.Exists(debian)
            ? Directory.EnumerateDirectories(debian)
                .Select(dir => Path.Combine(dir, "bin"))
                .Where(dir => File.Exists(Path.Combine(dir, "initdb")))
                .OrderByDescending(dir => int.TryParse(Path.GetFileName(Path.GetDirectoryName(dir)), out var version) ? version : 0)
                .FirstOrDefault()
            : null;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return, which frees the port
        // for the server but also for anyone else.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The "--" ends runuser's own options, so that -D and the rest reach the program.
    /// </summary>
    private Task<(int ExitCode, string Output)> RunAsServerUserAsync(string program, IReadOnlyList<string> arguments, bool throwOnFailure = true) =>
        asPostgresUser ? RunAsync("runuser", ["-u", "postgres", "--", program, .. arguments], throwOnFailure) : RunAsync(program, arguments, throwOnFailure);

    private static async Task<(int ExitCode, string Output)> RunAsync(string program, IReadOnlyList<string> arguments, bool throwOnFailure = true)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // Both streams are read while the process runs; a child that filled an unread pipe would
        // block and never exit. The 120 seconds exceed pg_ctl's own 60, so a slow start is
        // reported by pg_ctl first.
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var error = process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        var text = await output + await error;
        if (throwOnFailure && process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} failed ({process.ExitCode}): {text}");
        }

        return (process.ExitCode, text);
    }
}
