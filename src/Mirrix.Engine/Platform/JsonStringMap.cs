using System.Text.Json;

namespace Mirrix.Engine;

/// <summary>The file format of the stores: one JSON object of text values, keys sorted so the file is stable.</summary>
internal static class JsonStringMap
{
    /// <summary>
    /// Reads the file into <paramref name="values"/>. False, with a reason that quotes nothing from the file, when it
    /// cannot be read or is not such an object; entries that are not text are skipped.
    /// </summary>
    public static bool TryLoad(string path, Dictionary<string, string> values, out string problem)
    {
        problem = "";
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return true;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.GetType().Name;
            return false;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }

            var loaded = new List<KeyValuePair<string, string>>();
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    loaded.Add(new(property.Name, property.Value.GetString()!));
                }
            }

            foreach ((string key, string value) in loaded)
            {
                values[key] = value;
            }

            return true;
        }
        catch (JsonException e)
        {
            // The exception's message may quote the file; its position does not.
            problem = $"invalid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";
            return false;
        }
        catch (InvalidOperationException)
        {
            // The parser lets malformed UTF-8 inside a string through; reading the text finds it.
            problem = "invalid UTF-8 in a string";
            return false;
        }
    }

    public static byte[] Serialize(Dictionary<string, string> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (string key in keys)
            {
                writer.WriteString(key, values[key]);
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
