using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mirrix.Backend.Storage;

/// <summary>Opens connections to the backend's database: a local SQLite file, or a PostgreSQL server shared by several instances.</summary>
internal sealed class Database : IAsyncDisposable
{
    private readonly NpgsqlDataSource? postgres;
    private readonly string? sqliteConnectionString;

    private Database(NpgsqlDataSource? postgres, string? sqliteConnectionString)
    {
        this.postgres = postgres;
        this.sqliteConnectionString = sqliteConnectionString;
    }

    public SqlDialect Dialect => postgres is null ? SqlDialect.Sqlite : SqlDialect.Postgres;

    public static Database ForSqliteFile(string path)
    {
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

    public static Database ForPostgres(string connectionString) => new(NpgsqlDataSource.Create(connectionString), null);

    public async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        if (postgres is not null)
        {
            return await postgres.OpenConnectionAsync(cancellation).ConfigureAwait(false);
        }

        var connection = new SqliteConnection(sqliteConnectionString);
        await connection.OpenAsync(cancellation).ConfigureAwait(false);
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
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
}
