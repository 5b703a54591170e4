using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Remembered sessions on PostgreSQL changed by another instance.</summary>
public sealed class SessionMemoryOnPostgresTests(PostgresLimitDatabase database) : SessionMemoryTests(database), IClassFixture<PostgresLimitDatabase>;
