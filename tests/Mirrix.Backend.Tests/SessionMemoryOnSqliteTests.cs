using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Remembered sessions on a SQLite file changed by another process.</summary>
public sealed class SessionMemoryOnSqliteTests(SqliteLimitDatabase database) : SessionMemoryTests(database), IClassFixture<SqliteLimitDatabase>;
