namespace Mirrix.Engine.Window;

/// <summary>The characters the font is rasterised with: everything Czech, German, Slovak and Polish text needs.</summary>
internal static class Codepoints
{
    /// <summary>Quotes, dashes, the ellipsis, the bullet (password masking) and the euro sign.</summary>
    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC];

    /// <summary>Printable ASCII, Latin-1 Supplement, Latin Extended-A and the punctuation above, ascending.</summary>
    public static int[] Loaded()
    {
        var all = new List<int>(400);
        AddRange(all, 0x20, 0x7E);
        AddRange(all, 0xA0, 0xFF);
        AddRange(all, 0x100, 0x17F);
        all.AddRange(Punctuation);
        return [.. all];
    }

    private static void AddRange(List<int> into, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            into.Add(c);
        }
    }
}
