using System.Collections.Frozen;
using System.Reflection;
using System.Text.Json;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Every text the game shows, by key, in Czech (the game's own words) and English. The catalogues are the JSON
/// files under texts/LANGUAGE/ built into this assembly, one file per feature, each one flat object of key to
/// text; all files of a language read as one catalogue.
/// </summary>
public static class Texts
{
    /// <summary>The languages a catalogue exists for, the game's own first.</summary>
    public static readonly IReadOnlyList<string> Languages = [PlayPreferences.Czech, PlayPreferences.English];

    private static readonly Lazy<FrozenDictionary<string, FrozenDictionary<string, string>>> Catalogues = new(LoadAll);

    /// <summary>The text in the run's language; the Czech text where English lacks it, the key where both do.</summary>
    public static string Get(Runtime runtime, string key) => Get(PlayPreferences.Of(runtime).Language, key);

    /// <summary>The text in that language; the Czech text where it lacks one, the key where both do.</summary>
    public static string Get(string language, string key)
    {
        var all = Catalogues.Value;
        if (all.TryGetValue(language, out var catalogue) && catalogue.TryGetValue(key, out var text))
        {
            return text;
        }

        return all.TryGetValue(PlayPreferences.Czech, out var czech) && czech.TryGetValue(key, out var own) ? own : key;
    }

    /// <summary>Every key of a language's catalogue (empty for a language without one).</summary>
    public static IReadOnlyCollection<string> Keys(string language) =>
        Catalogues.Value.TryGetValue(language, out var catalogue) ? catalogue.Keys : [];

    private static FrozenDictionary<string, FrozenDictionary<string, string>> LoadAll()
    {
        var assembly = typeof(Texts).Assembly;
        var result = new Dictionary<string, FrozenDictionary<string, string>>();
        foreach (var language in Languages)
        {
            var prefix = $"{assembly.GetName().Name}.texts.{language}.";
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                Read(assembly, name, texts);
            }

            result[language] = texts.ToFrozenDictionary(StringComparer.Ordinal);
        }

        return result.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static void Read(Assembly assembly, string resource, Dictionary<string, string> into)
    {
        using var stream = assembly.GetManifestResourceStream(resource) ?? throw new InvalidOperationException($"The catalogue {resource} is missing.");
        using var document = JsonDocument.Parse(stream);
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            if (!into.TryAdd(entry.Name, entry.Value.GetString() ?? string.Empty))
            {
                throw new InvalidOperationException($"The key {entry.Name} is in two catalogue files ({resource}).");
            }
        }
    }
}
