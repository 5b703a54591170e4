/*
 * Copies the SQLite database to a backup file and back through SQLite's online backup API. Both
 * commands first ask SqliteSettingsAsync for settings, which turns PostgreSQL away, then check the
 * path, then copy between two connections from Open. A wrong path or database kind gives
 * UsageError, a database that cannot be used gives Failure, and Success follows the closing report
 * line. Exceptions from the copy itself go on to the caller.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>"backup PATH" and "restore PATH" for the SQLite database; PostgreSQL has its own tools (pg_dump, pg_restore).</summary>
internal static class BackupCommand
{
    private const string PostgresAdvice = "The database is PostgreSQL: back it up with pg_dump -Fc and restore with pg_restore (see the backend's README).";

    /// <summary>
    /// SQLite's online backup copies a consistent snapshot while the server keeps serving; it is written to a
    /// temporary file beside <paramref name="path"/> and renamed, so a cut-off backup never looks complete.
    /// </summary>
    public static async Task<int> BackupAsync(string path, IConfiguration configuration, IAdminConsole console, CancellationToken cancellation)
    {
        // A null result means the PostgreSQL advice is already printed, so only the exit code is
        // left to return.
        if (await SqliteSettingsAsync(configuration, console).ConfigureAwait(false) is not { } settings)
        {
            return AdminCommand.UsageError;
        }

        // Made absolute so the messages name the full path.
        var target = Path.GetFullPath(path);
        // A directory is checked too: the final rename would otherwise fail on it only after the
        // whole copy was made.
        if (File.Exists(target) || Directory.Exists(target))
        {
            await console.Error.WriteLineAsync($"{target} exists; a backup never overwrites a file.").ConfigureAwait(false);
            return AdminCommand.UsageError;
        }

        // Stays open until the method returns, while the copy runs on two connections of its own.
        await using var database = await AdminCommand.OpenCurrentDatabaseAsync(configuration, console, cancellation).ConfigureAwait(false);
        if (database is null)
        {
            return AdminCommand.Failure;
        }

        var partial = target + ".partial";
        // Clears what an interrupted run left behind; File.Delete does nothing when the file is
        // missing.
        File.Delete(partial);
        try
        {
            // The copy holds password hashes and tokens like the database itself.
            Database.KeepPrivate(partial);
            // ReadWrite, unlike ReadWriteCreate, does not create a file, so the partial file must
            // exist by the time the copy is opened.
            await using (var source = await Open(settings.SqliteFile, SqliteOpenMode.ReadOnly, cancellation).ConfigureAwait(false))
            await using (var copy = await Open(partial, SqliteOpenMode.ReadWrite, cancellation).ConfigureAwait(false))
            {
                // Runs synchronously, so a cancellation is noticed only at the next awaited call.
                // The journal mode is set after it, because the copied header can bring the
                // source's WAL mode along.
                source.BackupDatabase(copy);
                await using var rollback = copy.CreateCommand();
                // A self-contained file: no -wal beside it to lose when it is copied on.
                rollback.CommandText = "PRAGMA journal_mode=DELETE";
                await rollback.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            }

            // Closes idle pooled connections in this process before the rename, since Windows
            // refuses to move a file that is still open.
            SqliteConnection.ClearAllPools();
            // This overload throws when the target exists, so a file that appeared since the check
            // above is still not overwritten.
            File.Move(partial, target);
        }
        finally
        {
            // After a successful rename nothing is left to delete; after a failure or cancellation
            // this removes the unfinished copy.
            File.Delete(partial);
        }

        await console.Out.WriteLineAsync($"Backed up {settings.SqliteFile} to {target} ({new FileInfo(target).Length} bytes).").ConfigureAwait(false);
        return AdminCommand.Success;
    }

    /// <summary>Replaces the database's content with the backup's, after checking the backup is one this build can serve.</summary>
    public static async Task<int> RestoreAsync(string path, IConfiguration configuration, IAdminConsole console, CancellationToken cancellation)
    {
        if (await SqliteSettingsAsync(configuration, console).ConfigureAwait(false) is not { } settings)
        {
            return AdminCommand.UsageError;
        }

        var source = Path.GetFullPath(path);
        if (!File.Exists(source))
        {
            await console.Error.WriteLineAsync($"There is no backup at {source}.").ConfigureAwait(false);
            return AdminCommand.UsageError;
        }

        // Declared outside the try because the checks and the final report need it after the
        // backup is closed.
        SchemaStatus status;
        try
        {
            await using var backup = Database.ForSqliteFile(source);
            status = await backup.StatusAsync(cancellation).ConfigureAwait(false);
        }
        catch (SqliteException unreadable)
        {
            await console.Error.WriteLineAsync($"{source} is not a SQLite database: {unreadable.Message}").ConfigureAwait(false);
            return AdminCommand.Failure;
        }

        // An older schema passes: a backup at schema 3 with a build at 5 is restored and reported
        // as "schema 3 of 5". Zero is refused, so an empty database cannot replace the live one.
        if (status.IsNewerThanBuild || status.Current == 0)
        {
            await console.Error.WriteLineAsync(status.Current == 0
                ? $"{source} holds no backend database."
                : new SchemaTooNewException(status).Message).ConfigureAwait(false);
            return AdminCommand.Failure;
        }

        await using (var database = settings.OpenDatabase())
        {
            await using var from = await Open(source, SqliteOpenMode.ReadOnly, cancellation).ConfigureAwait(false);
            await using var into = await Open(settings.SqliteFile, SqliteOpenMode.ReadWrite, cancellation).ConfigureAwait(false);
            // Overwrites the destination's whole content, which is why every check on the backup
            // comes before this point.
            from.BackupDatabase(into);
            await using var wal = into.CreateCommand();
            // BackupAsync leaves its files in DELETE mode; this puts the restored database in WAL
            // whatever mode the backup had.
            wal.CommandText = "PRAGMA journal_mode=WAL";
            await wal.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        SqliteConnection.ClearAllPools();
        await console.Out.WriteLineAsync($"Restored {settings.SqliteFile} from {source} (schema {status.Current} of {status.Latest}; the server migrates the rest at start).").ConfigureAwait(false);
        return AdminCommand.Success;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it. With pooling off, disposal really closes
    /// the file instead of keeping the handle for reuse. The timeout of 30 seconds is the default
    /// for the connection's commands.
    /// </summary>
    private static async Task<SqliteConnection> Open(string file, SqliteOpenMode mode, CancellationToken cancellation)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());
        await connection.OpenAsync(cancellation).ConfigureAwait(false);
        return connection;
    }

    /// <summary>The settings when the database is SQLite; for PostgreSQL, the advice to use its own tools and none.</summary>
    private static async Task<BackendSettings?> SqliteSettingsAsync(IConfiguration configuration, IAdminConsole console)
    {
        var settings = BackendSettings.FromConfiguration(configuration);
        if (settings.PostgresConnectionString is null)
        {
            return settings;
        }

        await console.Error.WriteLineAsync(PostgresAdvice).ConfigureAwait(false);
        return null;
    }
}
