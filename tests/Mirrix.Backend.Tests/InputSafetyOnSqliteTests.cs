using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The text-field table on the SQLite file.</summary>
public sealed class InputSafetyOnSqliteTests(SqliteSafetyBackend backend) : InputSafetyTests(backend), IClassFixture<SqliteSafetyBackend>;
