namespace Mirrix.Backend.Tests.Support;

/// <summary>The text-field table's backend on PostgreSQL, which refuses some texts SQLite keeps. Under CI=true a missing server fails.</summary>
public sealed class PostgresSafetyBackend : SafetyBackend
{
    private PostgresCluster? cluster;

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (cluster is not null)
        {
            await cluster.DisposeAsync();
        }
    }

    protected override async Task<string?> StartDatabaseAsync()
    {
        try
        {
            cluster = await PostgresCluster.StartAsync();
            return cluster.ConnectionString;
        }
        catch (PostgresUnavailableException unavailable) when (!string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Unavailable = unavailable.Message;
            return null;
        }
    }
}
