using Raylib_cs;

namespace Mirrix.Engine.Backend;

/// <summary>A TTF font rasterised into one texture at one size.</summary>
internal static unsafe class FontAtlas
{
    /// <summary>Blank pixels around each glyph in the atlas, as raylib's own TTF loading leaves.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// What LoadFontEx does, with the atlas uploaded together with its mipmaps (which keep small text
    /// smooth when the big glyphs are scaled down). UnloadFont frees it all, as every part came from raylib.
    /// </summary>
    public static bool TryLoad(string path, int size, int[] codepoints, out Font font, Action<string>? step = null)
    {
        font = default;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return false;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        step?.Invoke("font-raster");
        try
        {
            var texture = atlas.Data == null ? default : TextureUpload.WithMipmaps(ref atlas);
            if (texture.Id == 0)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.MemFree(recs);
                return false;
            }

            font = new Font
            {
                BaseSize = size,
                GlyphCount = codepoints.Length,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
            return true;
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }
}
