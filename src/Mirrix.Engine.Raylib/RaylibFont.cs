using Raylib_cs;

namespace Mirrix.Engine.Backend;

/// <summary>The TTF font all text is drawn with, rasterised once with the characters the game needs.</summary>
internal sealed unsafe class RaylibFont : IDisposable
{
    /// <summary>Glyphs are rasterised this tall and scaled for other sizes; large enough for big titles.</summary>
    public const int BaseSize = 72;

    private readonly bool owned;

    private RaylibFont(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
        var codepoints = new int[font.GlyphCount];
        var advances = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            codepoints[i] = glyph.Value;
            advances[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width + glyph.OffsetX;
        }

        Metrics = new GlyphMetrics(font.BaseSize, codepoints, advances);
    }

    public Font Font { get; }

    public GlyphMetrics Metrics { get; }

    /// <summary>Loads the font; without it text falls back to raylib's built-in font (ASCII only) and an error is logged.</summary>
    public static RaylibFont Load(string path, Log log, Action<string>? step = null)
    {
        if (File.Exists(path) && FontAtlas.TryLoad(path, BaseSize, Codepoints.Loaded(), out var font, step))
        {
            return new RaylibFont(font, owned: true);
        }

        log.Error($"The font \"{path}\" could not be loaded; text falls back to the built-in font without accents.");
        return new RaylibFont(Raylib.GetFontDefault(), owned: false);
    }

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
