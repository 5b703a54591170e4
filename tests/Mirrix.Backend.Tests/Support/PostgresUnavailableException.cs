namespace Mirrix.Backend.Tests.Support;

/// <summary>This machine has no PostgreSQL server to start.</summary>
public sealed class PostgresUnavailableException(string message) : Exception(message);
