using Raylib_cs;

namespace Mirrix.Engine.Window;

/// <summary>
/// How far each character moves the pen, read once from the loaded font so that measuring and wrapping
/// text never call into the native library. Characters the font lacks measure as its fallback glyph,
/// which is what gets drawn for them.
/// </summary>
internal sealed class GlyphMetrics
{
    private const int DirectCount = 0x180;

    private readonly float[] direct = new float[DirectCount];
    private readonly Dictionary<int, float> others = [];
    private readonly float fallback;

    /// <param name="baseSize">The pixel size the font was rasterised at.</param>
    /// <param name="codepoints">The characters in the font.</param>
    /// <param name="advances">Each character's advance in pixels at the base size.</param>
    public GlyphMetrics(int baseSize, ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(baseSize);
        if (codepoints.Length != advances.Length)
        {
            throw new ArgumentException("One advance per codepoint is needed.", nameof(advances));
        }

        BaseSize = baseSize;
        Array.Fill(direct, float.NaN);
        fallback = baseSize * 0.5f;
        for (var i = 0; i < codepoints.Length; i++)
        {
            var codepoint = codepoints[i];
            if ((uint)codepoint < DirectCount)
            {
                direct[codepoint] = advances[i];
            }
            else
            {
                others[codepoint] = advances[i];
            }
        }

        if (!float.IsNaN(direct['?']))
        {
            fallback = direct['?'];
        }
    }

    public int BaseSize { get; }

    /// <summary>The advances of glyphs as raylib loads them (a glyph without its own advance moves by its width).</summary>
    public static unsafe GlyphMetrics Of(int baseSize, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        var codepoints = new int[count];
        var advances = new float[count];
        for (var i = 0; i < count; i++)
        {
            var glyph = glyphs[i];
            codepoints[i] = glyph.Value;
            advances[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : recs[i].Width + glyph.OffsetX;
        }

        return new GlyphMetrics(baseSize, codepoints, advances);
    }

    /// <summary>The advance of a character at a font size in pixels.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        float advance;
        if ((uint)codepoint < DirectCount)
        {
            advance = direct[codepoint];
            if (float.IsNaN(advance))
            {
                advance = fallback;
            }
        }
        else if (!others.TryGetValue(codepoint, out advance))
        {
            advance = fallback;
        }

        return advance * fontSize / BaseSize;
    }
}
