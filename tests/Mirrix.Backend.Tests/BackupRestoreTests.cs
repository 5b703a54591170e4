/*
 * Runs the backup and restore commands in-process against a real database file and checks the data
 * through a backend started on the same folder. The main test backs up a running server, changes
 * the data, stops the server, deletes the user, restores and logs in again. The refusal test
 * prepares one bad situation per row and compares the database byte for byte before and after.
 * Data folder and backup file lie under one temporary folder, which Dispose removes after
 * releasing SQLite's pooled connections.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>"backup" of a live SQLite database and "restore" of it after the data has changed.</summary>
public sealed class BackupRestoreTests : IDisposable
{
    private const string Password = "tajne-heslo-1";

    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-backend-backup-").FullName;

    private string DataFolder => Path.Combine(folder, "data");

    private string BackupFile => Path.Combine(folder, "backup.db");

    [Fact]
    public async Task Backup_taken_while_serving_is_what_a_restore_brings_back()
    {
        string nick;
        // The server runs during the backup but has stopped before the user is deleted and the
        // backup restored. The nick is declared outside because the later steps need it.
        await using (var harness = await BackendHarness.StartAsync(folder: DataFolder))
        {
            (var token, nick) = await harness.LoggedInAsync(Password);
            await SaveAsync(harness, token, "before");

            var (code, output, error) = await RunAsync("backup", BackupFile);
            Assert.True(code == 0, error);
            Assert.Contains(BackupFile, output, StringComparison.Ordinal);

            // Overwrites slot 0 after the backup, so "before" can only come back out of the backup
            // file.
            await SaveAsync(harness, token, "after");
        }

        // With the account gone too, the restore has to bring back the login as well as the saved
        // state.
        Assert.Equal(0, (await RunAsync("user", "delete", nick)).Code);
        // File.GetUnixFileMode isn't supported on Windows. Elsewhere the backup must be as private
        // as the database, since it holds the same accounts.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(Database.PrivateFileMode, File.GetUnixFileMode(BackupFile));
        }

        var restored = await RunAsync("restore", BackupFile);
        Assert.True(restored.Code == 0, restored.Error);

        // A new backend on the restored folder shows that the file can be served and not just
        // opened.
        await using var again = await BackendHarness.StartAsync(folder: DataFolder);
        var fresh = await again.CreateTokenAsync();
        Assert.Equal("ok", (await again.LoginAsync(fresh, nick, Password)).Text("status"));
        var loaded = await again.CallAsync("AppState", "loadAppState", new { token = fresh, slotNumber = 0, resourceName = "board" });
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("before")), loaded.Text("state"));
    }

    /// <summary>
    /// Each row is the command, the situation to prepare, which is also the file name used, and a
    /// part of the expected message.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "backup", "existing", "never overwrites" },
        { "backup", "new", "no database" },
        { "restore", "missing", "There is no backup" },
        { "restore", "not-sqlite", "is not a SQLite database" },
        { "restore", "newer", "newer than this build" },
        { "restore", "empty-sqlite", "holds no backend database" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_backup_or_restore_changes_nothing(string command, string situation, string reason)
    {
        var path = Path.Combine(folder, situation);
        // "new" and "missing" need no case: the fresh folder already has neither a database to
        // back up nor a file to restore.
        switch (situation)
        {
            case "existing":
                // A database has to exist here, or the backup would be refused for lack of one and
                // not for the file in its way.
                await RunAsync("migrate", "up");
                File.WriteAllText(path, "keep me");
                break;
            case "not-sqlite":
                File.WriteAllText(path, "not a database, long enough to have a header of sorts.");
                break;
            case "newer":
                await RunAsync("migrate", "up");
                Assert.Equal(0, (await RunAsync("backup", path)).Code);
                // Starts from a real backup and records a migration one above the latest known: if
                // that were 7, the row would say 8. Only the version is then wrong.
                await ExecuteAsync(path, $"INSERT INTO schema_migrations (version, applied_at) VALUES ({Migrations.LatestVersion + 1}, 0)");
                break;
            case "empty-sqlite":
                // A valid SQLite file without the backend's tables, so checking the file header
                // alone wouldn't be enough to refuse it.
                await ExecuteAsync(path, "CREATE TABLE other (x INTEGER)");
                break;
        }

        var database = Path.Combine(DataFolder, "mirrix-backend.db");
        // null stands for no database. The comparison after the command then also fails if a
        // refused command created one.
        var before = File.Exists(database) ? File.ReadAllBytes(database) : null;

        var (code, _, error) = await RunAsync(command, path);

        Assert.NotEqual(0, code);
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, File.Exists(database) ? File.ReadAllBytes(database) : null);
        if (situation == "existing")
        {
            // The file in the way must keep its content, not merely still exist.
            Assert.Equal("keep me", File.ReadAllText(path));
        }
    }

    public void Dispose()
    {
        // Pooled connections keep their files open after they are disposed, and Windows doesn't
        // delete open files, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Writes the same text as metadata and as the record "board", in slot 0 each time, so a later
    /// call replaces the earlier state.
    /// </summary>
    private static async Task SaveAsync(BackendHarness harness, string token, string state) =>
        Assert.Equal("OK", (await harness.CallAsync("AppState", "saveAppState", new { token, slotNumber = 0, metaData = state, data = new[] { new { name = "board", state } } })).Text("status"));

    private static async Task ExecuteAsync(string file, string sql)
    {
        // Without pooling the file is closed on return, so the command under test finds it
        // released.
        await using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Runs a command on the same data folder as the harness, but with its own configuration and
    /// console, as a separate administration process would have.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(params string[] arguments)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection([new("Backend:DataFolder", DataFolder)]).Build();
        var console = new ScriptedConsole();
        var code = await AdminCommand.RunAsync(arguments, configuration, console, CancellationToken.None);
        return (code, console.Written.ToString(), console.Errors.ToString());
    }
}
