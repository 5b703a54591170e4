namespace Mirrix.Backend.Storage;

/// <summary>The schema version a database has, against the latest one this build knows.</summary>
internal readonly record struct SchemaStatus(int Current, int Latest)
{
    public bool IsCurrent => Current == Latest;

    public bool IsNewerThanBuild => Current > Latest;

    public int Pending => Math.Max(0, Latest - Current);
}
