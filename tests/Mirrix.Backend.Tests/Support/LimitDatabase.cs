namespace Mirrix.Backend.Tests.Support;

/// <summary>A database engine for the burst tests: each test gets an empty database of its own, so no count carries over.</summary>
public abstract class LimitDatabase : IAsyncLifetime
{
    /// <summary>Why the database cannot run here, when the tests are to be skipped.</summary>
    public string? Unavailable { get; protected set; }

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync() => Task.CompletedTask;

    /// <summary>The connection string of a new empty database, or <c>null</c> for a new SQLite file.</summary>
    public abstract Task<string?> NewDatabaseAsync();
}
