using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirrix.Tests.Reliability;

/// <summary>
/// Malformed variants of one valid envelope, each named by its kind: every truncation, wrong values in every
/// place, duplicate keys, deep nesting, invalid UTF-8, a 10 MB text and seeded byte flips.
/// </summary>
internal static class MalformedBodies
{
    public const string Truncated = "truncated";
    public const string WrongValue = "wrong value";
    public const string DuplicateKey = "duplicate key";
    public const string DeepNesting = "deep nesting";
    public const string InvalidUtf8 = "invalid UTF-8";
    public const string Huge = "10 MB";
    public const string Flipped = "byte flip";

    public const int HugeBytes = 10 * 1024 * 1024;

    private static readonly byte[][] BadSequences =
    [
        [0xFF], [0x80], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xE2, 0x82], [0xF4, 0x90, 0x80, 0x80],
    ];

    private static readonly byte[] FlipBytes = Encoding.ASCII.GetBytes("{}[]\":,0123456789-.eEtfnul\\ x");

    /// <summary>
    /// Texts put where a value was; <c>Refused</c> marks the ones a reader must refuse even when their kind is right
    /// (a text with U+0000, a lone surrogate).
    /// </summary>
    private static readonly (string Json, JsonValueKind Kind, bool Refused)[] Values =
    [
        ("\"x\"", JsonValueKind.String, false),
        ("\"\\u0000\"", JsonValueKind.String, true),
        ("\"\\uD800\"", JsonValueKind.String, true),
        ("0", JsonValueKind.Number, false),
        ("-1", JsonValueKind.Number, false),
        ("1.5", JsonValueKind.Number, false),
        ("2147483647", JsonValueKind.Number, false),
        ("-2147483648", JsonValueKind.Number, false),
        ("2147483648", JsonValueKind.Number, false),
        ("-2147483649", JsonValueKind.Number, false),
        ("9223372036854775808", JsonValueKind.Number, false),
        ("-9223372036854775809", JsonValueKind.Number, false),
        ("1e400", JsonValueKind.Number, false),
        ("true", JsonValueKind.True, false),
        ("null", JsonValueKind.Null, false),
        ("[]", JsonValueKind.Array, false),
        ("[null]", JsonValueKind.Array, false),
        ("{}", JsonValueKind.Object, false),
    ];

    /// <summary>
    /// Every variant of <paramref name="valid"/>. With <paramref name="meaningless"/> only values a reader cannot take
    /// for a field's own are put in (another kind, a refused text, a number out of every field's range; never a null
    /// text), and no bytes are flipped: a stored record must then come out of any accepted variant unchanged.
    /// </summary>
    public static IEnumerable<(string Kind, byte[] Body)> Of(string valid, int seed, bool meaningless = false)
    {
        var bytes = Encoding.UTF8.GetBytes(valid);
        for (var length = 0; length < bytes.Length; length++)
        {
            yield return (Truncated, bytes[..length]);
        }

        var root = JsonNode.Parse(valid)!;
        var places = Places(root, "$").ToList();
        foreach (var (path, node) in places)
        {
            var kind = Kind(node);
            foreach (var value in Values.Where(v => !meaningless || Meaningless(v, kind)))
            {
                yield return (WrongValue, Utf8(Render(root, "$", path, value.Json, duplicate: false)));
            }

            if (node is JsonObject { Count: > 0 } obj)
            {
                var replacement = meaningless ? (Kind(obj.First().Value) == JsonValueKind.String ? "[0]" : "\"x\"") : "\"x\"";
                yield return (DuplicateKey, Utf8(Render(root, "$", path, replacement, duplicate: true)));
                if (!meaningless)
                {
                    yield return (DuplicateKey, Utf8(Render(root, "$", path, "null", duplicate: true)));
                }
            }
        }

        foreach (var depth in new[] { 10_000, 65, 64, 63 })
        {
            var arrays = new string('[', depth) + new string(']', depth);
            var objects = string.Concat(Enumerable.Repeat("{\"a\":", depth - 1)) + "{}" + new string('}', depth - 1);
            yield return (DeepNesting, Utf8(arrays));
            yield return (DeepNesting, Utf8(objects));
            yield return (DeepNesting, Utf8(Render(root, "$", FirstRecord(places), arrays, duplicate: false)));
            yield return (DeepNesting, Utf8(Render(root, "$", FirstRecord(places), objects, duplicate: false)));
        }

        var random = new Random(seed);
        foreach (var bad in BadSequences)
        {
            for (var i = 0; i < 12; i++)
            {
                var at = random.Next(bytes.Length + 1);
                yield return (InvalidUtf8, [.. bytes[..at], .. bad, .. bytes[at..]]);
            }

            // Inside the first text of the envelope, where a lenient reader would keep the bytes.
            var inText = valid.IndexOf(":\"", StringComparison.Ordinal) + 2;
            yield return (InvalidUtf8, [.. bytes[..inText], .. bad, .. bytes[inText..]]);
        }

        yield return (Huge, Utf8(new string('x', HugeBytes)));
        var quote = valid.IndexOf(":\"", StringComparison.Ordinal) + 2;
        yield return (Huge, Utf8(valid[..quote] + new string('x', HugeBytes) + valid[quote..]));

        if (!meaningless)
        {
            for (var i = 0; i < 200; i++)
            {
                var flipped = (byte[])bytes.Clone();
                for (var n = random.Next(1, 4); n > 0; n--)
                {
                    flipped[random.Next(flipped.Length)] = FlipBytes[random.Next(FlipBytes.Length)];
                }

                yield return (Flipped, flipped);
            }
        }
    }

    private static bool Meaningless((string Json, JsonValueKind Kind, bool Refused) value, JsonValueKind original) =>
        value.Refused
        || (value.Kind != original && !(value.Kind == JsonValueKind.Null && original == JsonValueKind.String))
        || (value.Kind == JsonValueKind.Number && original == JsonValueKind.Number && value.Json != "0");

    private static string FirstRecord(List<(string Path, JsonNode? Node)> places) =>
        places.First(p => p.Path.EndsWith(".data[0]", StringComparison.Ordinal)).Path;

    private static JsonValueKind Kind(JsonNode? node) => node?.GetValueKind() ?? JsonValueKind.Null;

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static IEnumerable<(string Path, JsonNode? Node)> Places(JsonNode? node, string path)
    {
        yield return (path, node);
        var children = node switch
        {
            JsonObject o => o.Select(p => ($"{path}.{p.Key}", p.Value)),
            JsonArray a => a.Select((v, i) => ($"{path}[{i}]", v)),
            _ => [],
        };
        foreach (var (childPath, child) in children)
        {
            foreach (var place in Places(child, childPath))
            {
                yield return place;
            }
        }
    }

    /// <summary>The tree as compact JSON with the value at <paramref name="target"/> replaced, or, for a duplicate, its first key given again.</summary>
    private static string Render(JsonNode? node, string path, string target, string replacement, bool duplicate)
    {
        if (path == target && !duplicate)
        {
            return replacement;
        }

        switch (node)
        {
            case JsonObject o:
                var members = o.Select(p => JsonSerializer.Serialize(p.Key) + ":" + Render(p.Value, $"{path}.{p.Key}", target, replacement, duplicate)).ToList();
                if (path == target)
                {
                    members.Add(JsonSerializer.Serialize(o.First().Key) + ":" + replacement);
                }

                return "{" + string.Join(",", members) + "}";
            case JsonArray a:
                return "[" + string.Join(",", a.Select((v, i) => Render(v, $"{path}[{i}]", target, replacement, duplicate))) + "]";
            default:
                return node?.ToJsonString() ?? "null";
        }
    }
}
