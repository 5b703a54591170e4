namespace Mirrix.Backend.Storage;

/// <summary>The database was migrated by a newer build; this one would misread or damage its tables.</summary>
internal sealed class SchemaTooNewException(SchemaStatus status)
    : Exception($"The database's schema is version {status.Current}, newer than this build's {status.Latest}; run a build at least as new as the one that migrated it.")
{
    public SchemaStatus Status { get; } = status;
}
