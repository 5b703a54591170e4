using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The burst limits on a SQLite file.</summary>
public sealed class BurstLimitsOnSqliteTests(SqliteLimitDatabase database) : BurstLimitTests(database), IClassFixture<SqliteLimitDatabase>;
