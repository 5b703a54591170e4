using System.Globalization;
using System.Text;

namespace Mirrix.Backend.Security;

/// <summary>Rules for nicknames, and the key under which a nickname is unique whatever its letter case.</summary>
internal static class Nicknames
{
    public const int MinLength = 3;
    public const int MaxLength = 24;

    /// <summary>Letters of any alphabet (Czech ones too), digits, and "_", "-" or "." between them.</summary>
    public static bool IsValid(string nick)
    {
        var text = nick.Normalize(NormalizationForm.FormC);
        var length = new StringInfo(text).LengthInTextElements;
        if (length < MinLength || length > MaxLength || !char.IsLetterOrDigit(text[0]) || !char.IsLetterOrDigit(text[^1]))
        {
            return false;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            var allowed = Rune.IsLetterOrDigit(rune) || category == UnicodeCategory.NonSpacingMark || rune.Value is '_' or '-' or '.';
            if (!allowed)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Trimmed, composed and lower-cased, so "Anička" and "ANIČKA" are one account.</summary>
    public static string Key(string nick) => nick.Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant();

    public static string Clean(string nick) => nick.Trim().Normalize(NormalizationForm.FormC);
}
