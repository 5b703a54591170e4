using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Mirrix.Backend.Security;

/// <summary>
/// The confusable skeleton of Unicode's identifier security rules: two texts that look alike have the same
/// skeleton ("раvel" in Cyrillic letters and "pavel" in Latin ones). The table is an embedded part of Unicode's
/// confusables data.
/// </summary>
internal static class Confusables
{
    private static readonly Lazy<FrozenDictionary<int, string>> Prototypes = new(Load);

    /// <summary>Decomposed, each character replaced by the one it looks like, decomposed again.</summary>
    public static string Skeleton(string text)
    {
        var prototypes = Prototypes.Value;
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var skeleton = new StringBuilder(decomposed.Length);
        Span<char> units = stackalloc char[2];
        foreach (var rune in decomposed.EnumerateRunes())
        {
            if (prototypes.TryGetValue(rune.Value, out var prototype))
            {
                skeleton.Append(prototype);
            }
            else
            {
                skeleton.Append(units[..rune.EncodeToUtf16(units)]);
            }
        }

        return skeleton.ToString().Normalize(NormalizationForm.FormD);
    }

    private static FrozenDictionary<int, string> Load()
    {
        var prototypes = new Dictionary<int, string>();
        foreach (var line in EmbeddedData.Lines("confusables.txt"))
        {
            var fields = line.Split(' ');
            var target = new StringBuilder();
            for (var i = 1; i < fields.Length; i++)
            {
                target.Append(char.ConvertFromUtf32(int.Parse(fields[i], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            }

            prototypes[int.Parse(fields[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture)] = target.ToString();
        }

        return prototypes.ToFrozenDictionary();
    }
}
