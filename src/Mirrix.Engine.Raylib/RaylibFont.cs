using Raylib_cs;

namespace Mirrix.Engine.Window;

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
        Metrics = GlyphMetrics.Of(font.BaseSize, font.Glyphs, font.Recs, font.GlyphCount);
    }

    public Font Font { get; }

    public GlyphMetrics Metrics { get; }

    /// <summary>
    /// Starts rasterising the font on a worker thread, which needs no window; <see cref="Finish"/> puts
    /// it on the GPU once the window is open.
    /// </summary>
    public static Task<FontAtlas.Raster?> Start(string path) =>
        Task.Run(() => File.Exists(path) ? FontAtlas.Rasterise(path, BaseSize, Codepoints.Loaded()) : null);

    /// <summary>
    /// On the OpenGL thread: the started font; without it text falls back to raylib's built-in font
    /// (ASCII only) and an error is logged.
    /// </summary>
    public static RaylibFont Finish(Task<FontAtlas.Raster?> started, string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(started);
        var raster = started.GetAwaiter().GetResult();
        if (raster != null && raster.TryUpload(out var font))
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
