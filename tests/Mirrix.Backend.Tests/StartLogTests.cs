/*
 * Runs the built server with dotnet as a child process and reads its standard output until the
 * start message appears. The message must carry the informational version of the same assembly, so
 * the test follows the build without a number of its own. One temporary folder serves as data
 * folder, working directory and home.
 */
using System.Diagnostics;
using System.Reflection;

namespace Mirrix.Backend.Tests;

/// <summary>The standalone server, started as an operator starts it.</summary>
public sealed class StartLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-startlog-").FullName;

    [Fact]
    public async Task The_first_line_of_the_server_names_the_build_it_runs()
    {
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        // Port 0 lets the system choose, so the test does not collide with a server already
        // running.
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "Mirrix.Backend.dll"), "--urls", "http://127.0.0.1:0", "--Backend:DataFolder", folder])
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["HOME"] = folder;
        using var server = Process.Start(info)!;
        try
        {
            var lines = new List<string>();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Reading ends at the message, at the end of the output (null), or with a cancellation
            // exception after 30 seconds.
            for (var line = await server.StandardOutput.ReadLineAsync(timeout.Token); line != null; line = await server.StandardOutput.ReadLineAsync(timeout.Token))
            {
                lines.Add(line);
                if (line.Contains("Mirrix backend", StringComparison.Ordinal))
                {
                    break;
                }
            }

            Assert.Contains($"Mirrix backend {version} started", string.Join('\n', lines), StringComparison.Ordinal);
        }
        finally
        {
            // The server runs until killed, and it must be gone before Dispose deletes the folder
            // it uses.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
