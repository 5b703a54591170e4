using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The ranking's credits on PostgreSQL, where parallel saves really run at once.</summary>
public sealed class RankingStoreOnPostgresTests(PostgresLimitDatabase database) : RankingStoreTests(database), IClassFixture<PostgresLimitDatabase>;
