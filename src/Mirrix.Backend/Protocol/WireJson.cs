using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Mirrix.Backend.Protocol;

/// <summary>JSON as the client writes and reads it: camelCase keys in declaration order, exact-case matching, compact.</summary>
internal static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
        TypeInfoResolver = WireJsonContext.Default,
    };

    /// <summary>The build-time JSON code of a wire record; a record missing from <see cref="WireJsonContext"/> fails in every build alike.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>() => Cached<T>.Info;

    private static class Cached<T>
    {
        public static readonly JsonTypeInfo<T> Info = (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));
    }
}
