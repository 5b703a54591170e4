/*
 * Extension methods that read one field of a JSON answer, strict for numbers and lenient for text.
 */
using System.Text.Json;

namespace Mirrix.Backend.Tests.Support;

/// <summary>Short reads of answer records.</summary>
internal static class Json
{
    /// <summary>
    /// A missing field or a non-string value gives null, so an assertion fails with a readable
    /// difference.
    /// </summary>
    public static string? Text(this JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Throws if the field is missing or is not a number that fits.
    /// </summary>
    public static int Int(this JsonElement element, string key) => element.GetProperty(key).GetInt32();

    public static long Long(this JsonElement element, string key) => element.GetProperty(key).GetInt64();

    /// <summary>
    /// True for a field holding JSON null too.
    /// </summary>
    public static bool Has(this JsonElement element, string key) => element.TryGetProperty(key, out _);
}
