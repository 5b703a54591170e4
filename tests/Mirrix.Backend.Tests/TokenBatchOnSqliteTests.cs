using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>createToken bursts on a SQLite file.</summary>
public sealed class TokenBatchOnSqliteTests(SqliteLimitDatabase database) : TokenBatchTests(database), IClassFixture<SqliteLimitDatabase>;
