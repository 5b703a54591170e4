using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mirrix.Backend.Storage;

/// <summary>Opens connections to the backend's database: a local SQLite file, or a PostgreSQL server shared by several instances.</summary>
internal sealed class Database : IAsyncDisposable
{
    /// <summary>How many idle SQLite connections keep their prepared statements; more are closed when given back.</summary>
    private const int MaxKeptConnections = 32;

    /// <summary>How often the write-ahead log is copied into the database file.</summary>
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);

    private readonly NpgsqlDataSource? postgres;
    private readonly string? sqliteConnectionString;
    private readonly ConcurrentBag<PreparedConnection> kept = [];
    private readonly CancellationTokenSource stopping = new();
    private int keptCount;
    private bool disposed;
    private readonly Task? checkpoints;

    private Database(NpgsqlDataSource? postgres, string? sqliteConnectionString)
    {
        this.postgres = postgres;
        this.sqliteConnectionString = sqliteConnectionString;
        if (sqliteConnectionString is not null)
        {
            checkpoints = Task.Run(CheckpointLoopAsync, CancellationToken.None);
        }
    }

    public SqlDialect Dialect => postgres is null ? SqlDialect.Sqlite : SqlDialect.Postgres;

    /// <summary>Read and written by the backend's user alone: the file holds password hashes and session tokens.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static Database ForSqliteFile(string path)
    {
        KeepPrivate(path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            // Waits this long for another writer instead of failing at once.
            DefaultTimeout = 30,
        };
        return new Database(null, builder.ToString());
    }

    /// <summary>
    /// Creates the file for SQLite, which gives its -wal and -shm files the same mode, and narrows files an older
    /// version left readable to all; whatever the mode of the folder they are in.
    /// </summary>
    internal static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = PrivateFileMode });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made before; its mode is checked below.
        }

        foreach (var file in (ReadOnlySpan<string>)[path, path + "-wal", path + "-shm", path + "-journal"])
        {
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~PrivateFileMode) != 0)
            {
                File.SetUnixFileMode(file, PrivateFileMode);
            }
        }
    }

    /// <summary>
    /// Unless the connection string says otherwise, statements used again and again are prepared on each
    /// connection, and a connection taken from the pool is not reset first: the backend sets no session state
    /// (no SET, LISTEN, temporary tables or session locks), and both cut the server's work per request by about
    /// three quarters, which matters when several instances share one server.
    /// </summary>
    public const int DefaultPostgresPoolSize = 30;

    public static Database ForPostgres(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Given(string setting) => given.Keys.Cast<string>().Any(key => string.Equals(key.Replace(" ", string.Empty, StringComparison.Ordinal), setting, StringComparison.OrdinalIgnoreCase));
        if (!Given("MaxAutoPrepare"))
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        }

        if (!Given("NoResetOnClose"))
        {
            builder.ConnectionStringBuilder.NoResetOnClose = true;
        }

        // Npgsql's own default (100) is PostgreSQL's default max_connections: one busy instance would take every
        // slot and the next connection would fail ("too many clients") instead of waiting for a pooled one.
        if (!Given("MaxPoolSize") && !Given("MaximumPoolSize"))
        {
            builder.ConnectionStringBuilder.MaxPoolSize = DefaultPostgresPoolSize;
        }

        return new Database(builder.Build(), null);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        if (postgres is not null)
        {
            return await postgres.OpenConnectionAsync(cancellation).ConfigureAwait(false);
        }

        return await OpenSqliteAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>The size of the PostgreSQL connection pool this database uses; none on SQLite.</summary>
    internal int? PostgresPoolSize => postgres is null ? null : new NpgsqlConnectionStringBuilder(postgres.ConnectionString).MaxPoolSize;

    // SQLite's own busy handler waits for another writer in short steps (1 ms rising to 100 ms); without it the
    // library retries a locked statement only every 150 ms, blocking its thread in between.
    private async Task<SqliteConnection> OpenSqliteAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(sqliteConnectionString);
        try
        {
            await connection.OpenAsync(cancellation).ConfigureAwait(false);
            // No connection copies the write-ahead log into the file when its commit passes the log's threshold:
            // that commit then waited for the copy, and every request queued behind it (seen as the p99 of
            // batched writes). A loop of its own does it instead, without blocking readers or the writer.
            await using var settings = connection.CreateCommand();
            settings.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA wal_autocheckpoint = 0";
            await settings.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task CheckpointLoopAsync()
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                await Task.Delay(CheckpointInterval, stopping.Token).ConfigureAwait(false);
                try
                {
                    await using var connection = new SqliteConnection(sqliteConnectionString);
                    await connection.OpenAsync(stopping.Token).ConfigureAwait(false);
                    await using var checkpoint = connection.CreateCommand();
                    // Passive: copies what no reader still needs and waits for nobody; the next round takes the rest.
                    checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    await checkpoint.ExecuteNonQueryAsync(stopping.Token).ConfigureAwait(false);
                }
                catch (SqliteException)
                {
                    // Busy or failing now; the log only grows until a later round succeeds.
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    /// <summary>
    /// Runs one fixed statement on every request's path. On SQLite it runs on a connection kept open with that
    /// statement already compiled: Microsoft.Data.Sqlite compiles the SQL text again for every new command, which
    /// cost more than running it. <paramref name="use"/> gets the command with its parameters set.
    /// </summary>
    public async Task<T> RunPreparedAsync<T>(string sql, (string Name, object? Value)[] parameters, Func<DbCommand, Task<T>> use, CancellationToken cancellation)
    {
        if (postgres is not null)
        {
            await using var connection = await postgres.OpenConnectionAsync(cancellation).ConfigureAwait(false);
            await using var command = connection.Sql(null, sql, parameters);
            return await use(command).ConfigureAwait(false);
        }

        if (kept.TryTake(out var prepared))
        {
            Interlocked.Decrement(ref keptCount);
        }
        else
        {
            prepared = new PreparedConnection(await OpenSqliteAsync(cancellation).ConfigureAwait(false));
        }

        var reusable = false;
        try
        {
            var command = prepared.Command(sql);
            command.Parameters.Clear();
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            }

            var result = await use(command).ConfigureAwait(false);
            reusable = true;
            return result;
        }
        finally
        {
            // A connection whose statement failed is closed rather than trusted again.
            var keep = reusable && !Volatile.Read(ref disposed);
            if (keep && Interlocked.Increment(ref keptCount) > MaxKeptConnections)
            {
                Interlocked.Decrement(ref keptCount);
                keep = false;
            }

            if (keep)
            {
                kept.Add(prepared);
            }
            else
            {
                prepared.Dispose();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Volatile.Write(ref disposed, true);
        await stopping.CancelAsync().ConfigureAwait(false);
        if (checkpoints is not null)
        {
            await checkpoints.ConfigureAwait(false);
        }

        stopping.Dispose();
        while (kept.TryTake(out var prepared))
        {
            prepared.Dispose();
        }

        if (postgres is not null)
        {
            await postgres.DisposeAsync().ConfigureAwait(false);
        }
        else
        {
            // Closes the pooled handles so the data folder can be moved or deleted once the backend stops.
            SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>An open SQLite connection and the commands compiled on it, one per SQL text.</summary>
    private sealed class PreparedConnection(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

        public SqliteCommand Command(string sql)
        {
            if (!commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                commands[sql] = command;
            }

            return command;
        }

        public void Dispose()
        {
            foreach (var command in commands.Values)
            {
                command.Dispose();
            }

            connection.Dispose();
        }
    }
}
