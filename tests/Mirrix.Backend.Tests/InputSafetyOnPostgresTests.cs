using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The text-field table on PostgreSQL.</summary>
public sealed class InputSafetyOnPostgresTests(PostgresSafetyBackend backend) : InputSafetyTests(backend), IClassFixture<PostgresSafetyBackend>;
