using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Mirrix.Engine.Window;

/// <summary>
/// A TTF font rasterised into one texture at one size: what LoadFontEx does, split so that the CPU part
/// (glyphs, atlas and its mipmaps) can run on any thread while the window opens, and only the upload
/// needs the OpenGL thread. The mipmaps keep small text smooth when the big glyphs are scaled down.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Blank pixels around each glyph in the atlas, as raylib's own TTF loading leaves.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Rasterises and uploads in one go, on the OpenGL thread.</summary>
    public static bool TryLoad(string path, int size, int[] codepoints, out Font font, Action<string>? step = null)
    {
        font = default;
        var raster = Rasterise(path, size, codepoints);
        step?.Invoke("font-raster");
        return raster != null && raster.TryUpload(out font);
    }

    /// <summary>The glyphs and the atlas with its mipmaps, in CPU memory; null when the file is no usable font.</summary>
    public static Raster? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);

        // The atlas has every glyph's pixels now; drawing needs only a glyph's place there and its metrics.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        if (atlas.Data != null)
        {
            Raylib.ImageMipmaps(ref atlas);
        }

        var raster = new Raster(glyphs, recs, atlas, codepoints.Length, size);
        if (atlas.Data == null)
        {
            raster.Dispose();
            return null;
        }

        return raster;
    }

    /// <summary>
    /// A rasterised font not yet on the GPU. Uploading hands the glyphs over to the font (UnloadFont frees
    /// them, as every part came from raylib); disposing frees whatever was not handed over.
    /// </summary>
    public sealed class Raster : IDisposable
    {
        private readonly int count;
        private readonly int size;
        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private RImage atlas;

        internal Raster(GlyphInfo* glyphs, Rectangle* recs, RImage atlas, int count, int size)
        {
            this.glyphs = glyphs;
            this.recs = recs;
            this.atlas = atlas;
            this.count = count;
            this.size = size;
        }

        /// <summary>How many glyphs still hold pixels of their own (outside the atlas).</summary>
        internal int GlyphsWithPixels
        {
            get
            {
                var kept = 0;
                for (var i = 0; glyphs != null && i < count; i++)
                {
                    kept += glyphs[i].Image.Data != null ? 1 : 0;
                }

                return kept;
            }
        }

        /// <summary>The glyphs' advances, for measuring text with no window (before the upload hands the glyphs over).</summary>
        public GlyphMetrics Metrics() => glyphs == null
            ? throw new InvalidOperationException("The glyphs have been handed over or freed.")
            : GlyphMetrics.Of(size, glyphs, recs, count);

        /// <summary>On the OpenGL thread: the font, trilinear; false (and everything freed) when the upload failed.</summary>
        public bool TryUpload(out Font font)
        {
            font = default;
            var texture = Raylib.LoadTextureFromImage(atlas);
            if (texture.Id == 0)
            {
                Dispose();
                return false;
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            font = new Font
            {
                BaseSize = size,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
            glyphs = null;
            recs = null;
            Dispose();
            return true;
        }

        public void Dispose()
        {
            if (glyphs != null)
            {
                Raylib.UnloadFontData(glyphs, count);
                glyphs = null;
            }

            if (recs != null)
            {
                Raylib.MemFree(recs);
                recs = null;
            }

            if (atlas.Data != null)
            {
                Raylib.UnloadImage(atlas);
                atlas = default;
            }
        }
    }
}
