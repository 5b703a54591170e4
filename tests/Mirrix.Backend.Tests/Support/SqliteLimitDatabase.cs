namespace Mirrix.Backend.Tests.Support;

/// <summary>Each burst test on a SQLite file of its own.</summary>
public sealed class SqliteLimitDatabase : LimitDatabase
{
    public override Task<string?> NewDatabaseAsync() => Task.FromResult<string?>(null);
}
