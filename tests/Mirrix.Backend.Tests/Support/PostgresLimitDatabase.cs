/*
 * Starts one cluster when the fixture is initialised and creates a numbered database in it for
 * each NewDatabaseAsync call. Without a server, and outside CI, it records the reason in
 * Unavailable instead; tests must check that before asking for a database, because
 * NewDatabaseAsync throws when there is no cluster.
 */
using Npgsql;

namespace Mirrix.Backend.Tests.Support;

/// <summary>One PostgreSQL cluster for the burst tests, a new database in it per test. Under CI=true a missing server fails.</summary>
public sealed class PostgresLimitDatabase : LimitDatabase
{
    private PostgresCluster? cluster;
    private int made;

    public override async Task InitializeAsync()
    {
        try
        {
            cluster = await PostgresCluster.StartAsync();
        }
        catch (PostgresUnavailableException unavailable) when (!string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Unavailable = unavailable.Message;
        }
    }

    public override async Task DisposeAsync()
    {
        if (cluster is not null)
        {
            await cluster.DisposeAsync();
        }
    }

    public override async Task<string?> NewDatabaseAsync()
    {
        var server = cluster ?? throw new InvalidOperationException("The cluster has not started.");
        // Incremented atomically, so that parallel callers get different names: limits_1, limits_2
        // and so on.
        var name = "limits_" + Interlocked.Increment(ref made);
        await using (var connection = new NpgsqlConnection(server.ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        // Keeps the host, port and login of the cluster and changes only the database.
        return new NpgsqlConnectionStringBuilder(server.ConnectionString) { Database = name }.ConnectionString;
    }
}
