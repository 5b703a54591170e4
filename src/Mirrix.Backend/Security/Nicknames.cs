using System.Globalization;
using System.Text;
using Mirrix.Backend.Protocol;

namespace Mirrix.Backend.Security;

/// <summary>Rules for nicknames, and the keys under which a nickname is unique whatever its letter case or look-alike letters.</summary>
internal static class Nicknames
{
    public const int MinLength = 3;
    public const int MaxLength = 24;

    /// <summary>
    /// Letters of one alphabet (Czech ones too), digits, and "_", "-" or "." between them; at most as many UTF-16
    /// characters as a login may carry, so every nickname that registers can log in.
    /// </summary>
    public static bool IsValid(string nick)
    {
        var text = nick.Normalize(NormalizationForm.FormC);
        if (text.Length == 0 || text.Length > InputLimits.MaxLoginLength)
        {
            return false;
        }

        // Letters counted as the eye sees them: one with its marks is one, and it may end the nickname.
        var letters = StringInfo.ParseCombiningCharacters(text);
        var length = letters.Length;
        if (length < MinLength || length > MaxLength || !Rune.IsLetterOrDigit(Rune.GetRuneAt(text, 0)) || !Rune.IsLetterOrDigit(Rune.GetRuneAt(text, letters[^1])))
        {
            return false;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            var allowed = Rune.IsLetterOrDigit(rune) || category == UnicodeCategory.NonSpacingMark || rune.Value is '_' or '-' or '.';
            if (!allowed || IsInvisible(rune))
            {
                return false;
            }
        }

        return !MixesScripts(text);
    }

    /// <summary>
    /// True when letters of two scripts meet, such as Latin with Cyrillic ("pаvel" with a Cyrillic "а"); Chinese,
    /// Japanese and Korean writing mix Han with their own scripts and stay allowed.
    /// </summary>
    public static bool MixesScripts(string nick)
    {
        string? only = null;
        var mixed = false;
        foreach (var rune in nick.EnumerateRunes())
        {
            var script = UnicodeScripts.Of(rune);
            if (script is UnicodeScripts.Common or UnicodeScripts.Inherited or UnicodeScripts.Unknown)
            {
                continue;
            }

            mixed |= only is not null && only != script;
            only ??= script;
        }

        return mixed && !FitsOneEastAsianWriting(nick);
    }

    /// <summary>Trimmed, composed and lower-cased, so "Anička" and "ANIČKA" are one account.</summary>
    public static string Key(string nick) => nick.Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant();

    public static string Clean(string nick) => nick.Trim().Normalize(NormalizationForm.FormC);

    /// <summary>
    /// Equal for nicknames that look alike: fullwidth letters folded to plain ones, then the confusable skeleton
    /// before and after lower-casing, so "АРР" in Cyrillic capitals meets "app" as well as "APP".
    /// </summary>
    public static string Skeleton(string nick)
    {
        var folded = nick.Trim().Normalize(NormalizationForm.FormKC);
        return Confusables.Skeleton(Confusables.Skeleton(folded).ToLowerInvariant());
    }

    // Default-ignorable marks and fillers draw nothing, so "anna" with one of them inside would pass for "anna".
    private static bool IsInvisible(Rune rune) => rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0
        or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);

    private static bool FitsOneEastAsianWriting(string nick)
    {
        bool japanese = true, korean = true, chinese = true;
        foreach (var rune in nick.EnumerateRunes())
        {
            var script = UnicodeScripts.Of(rune);
            japanese &= script is "Han" or "Hiragana" or "Katakana" or UnicodeScripts.Common or UnicodeScripts.Inherited;
            korean &= script is "Han" or "Hangul" or UnicodeScripts.Common or UnicodeScripts.Inherited;
            chinese &= script is "Han" or "Bopomofo" or UnicodeScripts.Common or UnicodeScripts.Inherited;
        }

        return japanese || korean || chinese;
    }
}
