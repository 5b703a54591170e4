using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vantorel.Network;

/// <summary>
/// The wire rules of the backend, set once: every public field in declaration order, compact, a missing
/// text written as ""; keys matched exactly, unknown keys skipped, absent keys left at their defaults.
/// </summary>
internal static class RestJson
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>());

    /// <summary>Reads one JSON value; an empty text reads as none. Throws <see cref="JsonException"/> on anything unreadable.</summary>
    public static T? Read<T>(string text)
        where T : class => string.IsNullOrEmpty(text) ? null : JsonSerializer.Deserialize(text, TypeInfo<T>());

    /// <summary>Where a text failed to read, without quoting any of it: bodies carry tokens and passwords.</summary>
    public static string Where(JsonException e) =>
        $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}, at {e.Path ?? "$"}";

    // Only the envelopes made at build time: a type missing from the contexts fails in every build, not just a trimmed one.
    private static JsonTypeInfo<T> TypeInfo<T>() => Cached<T>.Info;

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,

            // Only what JSON itself requires is escaped; the body goes to the backend, never into a page.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = RestJsonContext.Resolver,
        };
        options.Converters.Add(new TextConverter());
        options.MakeReadOnly();
        return options;
    }

    private static class Cached<T>
    {
        public static readonly JsonTypeInfo<T> Info = (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));
    }

    /// <summary>Texts as the backend expects them: a missing one goes out as "", a JSON null comes in as none.</summary>
    private sealed class TextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.String => reader.GetString(),
            _ => throw new JsonException("Expected a text."),
        };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? string.Empty);
    }
}
