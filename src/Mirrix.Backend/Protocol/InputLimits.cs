using System.Text;

namespace Mirrix.Backend.Protocol;

/// <summary>Largest texts the backend keeps; each is well inside the 64 KiB request body, so one child cannot fill the database.</summary>
internal static class InputLimits
{
    public const int MaxMetadataBytes = 1024;
    public const int MaxStateBytes = 32 * 1024;
    public const int MaxRecordNameLength = 128;
    public const int MaxCounterKeyLength = 64;

    /// <summary>A nickname has at most 24 letters; combining marks may add a few characters more.</summary>
    public const int MaxLoginLength = 64;

    public const int MaxPasswordLength = 128;
    public const int MaxApplicationTextLength = 64;

    /// <summary>PostgreSQL text cannot hold U+0000, so no database is asked to store or find it.</summary>
    public static bool IsStorable(string text) => !text.Contains('\0', StringComparison.Ordinal);

    /// <summary>Measured in UTF-8 bytes, since that is what the database stores; a character takes 1 to 3 of them.</summary>
    public static bool FitsBytes(string text, int maxBytes) =>
        text.Length <= maxBytes && (text.Length * 3 <= maxBytes || Encoding.UTF8.GetByteCount(text) <= maxBytes);
}
