/*
 * Runs operator commands against a temporary data folder and checks exit codes, messages and what
 * happens to the database file. ProgramProcess starts the program as a separate process, for tests
 * that depend on its working directory, environment or startup, while RunAsync calls AdminCommand
 * in-process with a captured console. SetSchemaAsync and SchemaAsync bypass the program to fake
 * and read the recorded schema version. Both need a migrated database, so "migrate up" comes first
 * in the tests that use them.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>How an operator configures the program, asks it for help, and looks after its schema.</summary>
public sealed class OperatorCommandTests : IDisposable
{
    private const string Uuid = "0b6f3e27-9d4c-4a8e-8f21-7c5d3a9b1e64";

    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-backend-ops-").FullName;

    private string DatabaseFile => Path.Combine(folder, "mirrix-backend.db");

    [Fact]
    public async Task Command_run_elsewhere_and_server_use_the_same_database()
    {
        // A working directory other than the data folder, so that a database path resolved against
        // the wrong one would show.
        var elsewhere = Directory.CreateDirectory(Path.Combine(folder, "cwd")).FullName;
        var (code, _, error) = await ProgramProcess.RunAsync(
            elsewhere,
            new Dictionary<string, string> { ["Backend__CounterConstant"] = "77" },
            "app", "add", "--uuid", Uuid, "--name", "Pexeso", "--version", "1", "--slots", "1", $"--Backend:DataFolder={folder}");
        // Passing the error text makes a failure show what the process complained about.
        Assert.True(code == 0, error);

        // Port 0 lets the system pick a free one. The server is built but not started, so its
        // database is prepared by hand on the next line.
        await using var server = Program.Build([$"--Backend:DataFolder={folder}", "--urls=http://127.0.0.1:0"]);
        await server.Services.PrepareDatabaseAsync(CancellationToken.None);
        var applications = await server.Services.GetRequiredService<ApplicationStore>().ListAsync(CancellationToken.None);
        Assert.Equal(Uuid, Assert.Single(applications).Uuid);
        Assert.False(File.Exists(Path.Combine(elsewhere, "mirrix-backend.db")));
    }

    /// <summary>
    /// Arguments, expected exit code, and a text to find in either output stream. Help wins even
    /// after a complete command, and a bad setting stops both the server and a command.
    /// </summary>
    public static TheoryData<string[], int, string> ProgramAnswers => new()
    {
        { ["--help"], 0, "Usage:" },
        { ["app", "list", "-h"], 0, "migrate status" },
        { ["--Backend:TokenLifetime=12h"], 1, "Backend:TokenLifetime" },
        { ["app", "list", "--Backend:TokenLifetime=12h"], 1, "Backend:TokenLifetime" },
    };

    [Theory]
    [MemberData(nameof(ProgramAnswers))]
    public async Task Help_and_bad_settings_answer_without_starting_anything(string[] arguments, int expectedCode, string expectedText)
    {
        var (code, output, error) = await ProgramProcess.RunAsync(folder, null, [.. arguments, $"--Backend:DataFolder={folder}"]);

        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedText, output + error, StringComparison.Ordinal);
        if (code != 0)
        {
            // A bad setting must give one readable line and not a stack trace.
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }

        Assert.False(File.Exists(DatabaseFile));
    }

    [Fact]
    public async Task Read_only_commands_neither_create_nor_migrate()
    {
        Assert.Equal((1, "no database"), await RunWithoutOutputAsync("app", "list"));
        Assert.Equal((1, "no database"), await RunWithoutOutputAsync("user", "export", "nobody"));
        // With no database, status reports schema 0 and exits with 1, and still creates no file.
        var (statusCode, status, _) = await RunAsync("migrate", "status");
        Assert.Equal(1, statusCode);
        Assert.Contains($"schema 0 of {Migrations.LatestVersion}", status, StringComparison.Ordinal);
        Assert.False(File.Exists(DatabaseFile));

        Assert.Equal(0, (await RunAsync("migrate", "up")).Code);
        Assert.Equal(0, (await RunAsync("migrate", "status")).Code);
        // The database is now one version behind by its record alone. The tables themselves stay
        // as migrated.
        await SetSchemaAsync(Migrations.LatestVersion - 1);

        Assert.Equal((1, "migrate up"), await RunWithoutOutputAsync("app", "list"));
        // The refused command must not have migrated the database on its way.
        Assert.Equal(Migrations.LatestVersion - 1, await SchemaAsync());
    }

    [Fact]
    public async Task Newer_schema_is_refused_everywhere_and_left_as_it_is()
    {
        Assert.Equal(0, (await RunAsync("migrate", "up")).Code);
        var newer = Migrations.LatestVersion + 1;
        await SetSchemaAsync(newer);

        // With no command among the arguments the program runs as the server, which has to exit by
        // itself here.
        var (serverCode, _, serverError) = await ProgramProcess.RunAsync(folder, null, $"--Backend:DataFolder={folder}");
        Assert.Equal(1, serverCode);
        Assert.Contains($"version {newer}, newer than this build's {Migrations.LatestVersion}", Assert.Single(serverError.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);

        Assert.Equal(1, (await RunAsync("migrate", "status")).Code);
        Assert.Equal(1, (await RunAsync("migrate", "up")).Code);
        Assert.Equal((1, "newer than this build"), await RunWithoutOutputAsync("app", "list"));
        // This command lets the exception reach its caller, unlike "app list", which turns the
        // same condition into exit code 1 and a message.
        await Assert.ThrowsAsync<SchemaTooNewException>(() => RunAsync("user", "delete", "nobody"));
        Assert.Equal(newer, await SchemaAsync());
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open, and on Windows an open file would make
        // the deletion fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private async Task<(int Code, string Output, string Error)> RunAsync(params string[] arguments)
    {
        var console = new ScriptedConsole();
        var configuration = BackendConfiguration.ForCommands([.. arguments, $"--Backend:DataFolder={folder}"], folder);
        // The folder option goes into both the configuration and the arguments, so the command
        // sees the line as an operator would have typed it.
        var code = await AdminCommand.RunAsync([.. arguments, $"--Backend:DataFolder={folder}"], configuration, console, CancellationToken.None);
        return (code, console.Written.ToString(), console.Errors.ToString());
    }

    /// <summary>The exit code and whether standard error holds <paramref name="arguments"/>'s expected reason, with nothing on standard output.</summary>
    private async Task<(int Code, string Reason)> RunWithoutOutputAsync(params string[] arguments)
    {
        var (code, output, error) = await RunAsync(arguments);
        Assert.Equal(string.Empty, output);
        // Known messages shrink to a short label. An unknown one is returned whole, so a failed
        // comparison shows the actual error.
        return (code, error.Contains("There is no database", StringComparison.Ordinal) ? "no database"
            : error.Contains("newer than this build", StringComparison.Ordinal) ? "newer than this build"
            : error.Contains("run \"migrate up\" first", StringComparison.Ordinal) ? "migrate up"
            : error);
    }

    private async Task SetSchemaAsync(int version)
    {
        await using var connection = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM schema_migrations WHERE version >= @v; INSERT INTO schema_migrations (version, applied_at) VALUES (@v, 0)";
        command.Parameters.AddWithValue("@v", version);
        await command.ExecuteNonQueryAsync();
    }

    private async Task<long> SchemaAsync()
    {
        await using var connection = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT MAX(version) FROM schema_migrations";
        // SQLite integers arrive as long. On an empty table MAX yields DBNull and the cast throws.
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
