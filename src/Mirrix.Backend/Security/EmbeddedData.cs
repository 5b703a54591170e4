/*
 * Streams an embedded text table line by line, skipping empty lines.
 */
namespace Mirrix.Backend.Security;

/// <summary>Reads the Unicode tables built into the backend (see Security/Data).</summary>
internal static class EmbeddedData
{
    public static IEnumerable<string> Lines(string name)
    {
        // Runs only once the caller starts enumerating, so a missing table throws then, not at the
        // call; the stream closes when enumeration ends.
        using var stream = typeof(EmbeddedData).Assembly.GetManifestResourceStream("Mirrix.Backend.Data." + name)
            ?? throw new InvalidOperationException($"The backend was built without its table {name}.");
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0)
            {
                yield return line;
            }
        }
    }
}
