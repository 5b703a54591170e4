using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The burst limits on PostgreSQL, where parallel requests really run at once.</summary>
public sealed class BurstLimitsOnPostgresTests(PostgresLimitDatabase database) : BurstLimitTests(database), IClassFixture<PostgresLimitDatabase>;
