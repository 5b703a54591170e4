namespace Mirrix.Backend.Tests.Support;

/// <summary>The text-field table's backend on a SQLite file.</summary>
public sealed class SqliteSafetyBackend : SafetyBackend
{
    protected override Task<string?> StartDatabaseAsync() => Task.FromResult<string?>(null);
}
