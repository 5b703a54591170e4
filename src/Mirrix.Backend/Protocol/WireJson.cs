using System.Text.Json;

namespace Mirrix.Backend.Protocol;

/// <summary>JSON as the client writes and reads it: camelCase keys in declaration order, exact-case matching, compact.</summary>
internal static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
    };
}
