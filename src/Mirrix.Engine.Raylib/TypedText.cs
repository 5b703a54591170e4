using System.Text;

namespace Mirrix.Engine.Window;

/// <summary>Characters from the window's queue, as UTF-16 text: any script, letters outside the BMP as surrogate pairs.</summary>
internal static class TypedText
{
    /// <summary>Appends a typed codepoint; control characters are keys, not text, and invalid values are dropped.</summary>
    public static void Append(StringBuilder text, int codepoint)
    {
        if (!Rune.IsValid(codepoint))
        {
            return;
        }

        var rune = new Rune(codepoint);
        if (Rune.IsControl(rune))
        {
            return;
        }

        text.Append(rune);
    }
}
