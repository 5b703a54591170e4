using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>createToken bursts on PostgreSQL, where parallel calls really run at once.</summary>
public sealed class TokenBatchOnPostgresTests(PostgresLimitDatabase database) : TokenBatchTests(database), IClassFixture<PostgresLimitDatabase>;
