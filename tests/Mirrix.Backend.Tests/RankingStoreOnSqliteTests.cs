using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The ranking's credits on a SQLite file.</summary>
public sealed class RankingStoreOnSqliteTests(SqliteLimitDatabase database) : RankingStoreTests(database), IClassFixture<SqliteLimitDatabase>;
