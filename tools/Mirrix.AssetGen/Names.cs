using System.Text.Encodings.Web;
using System.Text.Json;

namespace Mirrix.AssetGen;

/// <summary>
/// What each picture is called, for the voices and the texts of the game: <c>cs.json</c> and <c>en.json</c>, one flat
/// object each, "SET/picture_name" to the name, keys in ordinal order.
/// </summary>
public static class Names
{
    public static readonly IReadOnlyList<string> Languages = ["cs", "en"];

    // Czech letters stay letters, so the file reads as it is spoken.
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Key(int set, Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return set.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + picture.Name;
    }

    public static SortedDictionary<string, string> Of(string language)
    {
        var names = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var set in Catalog.Sets)
        {
            foreach (var picture in set.Groups.SelectMany(g => g.Pictures))
            {
                names[Key(set.Index, picture)] = language switch
                {
                    "cs" => picture.Cs,
                    "en" => picture.En,
                    _ => throw new ArgumentOutOfRangeException(nameof(language), language, "Names are kept in Czech and English."),
                };
            }
        }

        return names;
    }

    public static string Json(string language)
    {
        return JsonSerializer.Serialize(Of(language), Options).ReplaceLineEndings("\n") + "\n";
    }

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var language in Languages)
        {
            File.WriteAllText(Path.Combine(folder, language + ".json"), Json(language));
        }
    }
}
