/*
 * Starts the backend as a separate process with a setting it cannot work with, then checks exit
 * code, error output and running time. Each test passes its settings as environment variables to
 * RunAsync, which hands them to ProgramProcess and times the run. One folder per test instance
 * holds what the cases need and is deleted in Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The standalone program, run as a process, on a database it cannot use: one line naming the setting, exit code 1.</summary>
public sealed class StartFailureTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-backend-start-").FullName;

    public static TheoryData<string> UnwritableFolders => new()
    {
        // A file where the folder should be.
        "file/data",
        // A read-only file system, which even root cannot write.
        "/proc/mirrix-backend",
    };

    [SkippableTheory]
    [MemberData(nameof(UnwritableFolders))]
    public async Task Unwritable_data_folder_is_one_line_and_exit_code_one(string dataFolder)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("The folders of the cases are Unix paths.");
        }

        // An ordinary file under this name makes "file/data" impossible to create, since a file
        // cannot have children.
        File.WriteAllText(Path.Combine(folder, "file"), string.Empty);
        // Path.Combine drops the first part when the second is rooted, so "/proc/mirrix-backend"
        // is used as it stands while "file/data" lands in the test folder.
        var (code, _, error, _) = await RunAsync(("Backend__DataFolder", Path.Combine(folder, dataFolder)));

        Assert.Equal(1, code);
        // Single fails on a stack trace or any second line; only empty lines are dropped.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Backend:DataFolder: ", line, StringComparison.Ordinal);
        Assert.Contains("mirrix-backend.db", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Postgres_down_is_retried_for_the_wait_then_one_line_without_the_password()
    {
        const string password = "sekret-9f3b";
        var (code, output, error, took) = await RunAsync(
            ("Backend__PostgresConnectionString", $"Host=127.0.0.1;Port={ClosedPort()};Database=mirrix_school;Username=mirrix;Password={password}"),
            ("Backend__DatabaseStartWait", "00:00:02"));

        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Backend:PostgresConnectionString: ", line, StringComparison.Ordinal);
        Assert.Contains("\"mirrix_school\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain(password, output + error, StringComparison.Ordinal);
        // Split gives one part more than there are matches, so more than 3 parts means at least
        // three retry messages within the two seconds.
        Assert.True(output.Split("does not answer yet").Length > 3, output);
        // The lower bound sits just under the two-second wait to allow for timer differences; the
        // upper one leaves room for process start.
        Assert.InRange(took, TimeSpan.FromSeconds(1.9), TimeSpan.FromSeconds(30));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; once the listener stops, connections to
    /// that number are refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static async Task<(int Code, string Output, string Error, TimeSpan Took)> RunAsync(params (string Name, string Value)[] environment)
    {
        var clock = Stopwatch.StartNew();
        var (code, output, error) = await ProgramProcess.RunAsync(AppContext.BaseDirectory, environment.ToDictionary(e => e.Name, e => e.Value));
        return (code, output, error, clock.Elapsed);
    }
}
