namespace Mirrix.Backend.Storage;

/// <summary>The database engines the backend can keep its data in.</summary>
internal enum SqlDialect
{
    Sqlite,
    Postgres,
}
