/*
 * Checks FontAtlas.Rasterise with the real font and with three unusable paths, then checks what a
 * finished raster still holds. Each theory case turns its name into a path, and everything but the
 * shipped font lies in a temporary folder that is deleted even when an assertion fails. The font
 * itself is found by walking up from the test output folder.
 */
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

/// <summary>The glyphs are rasterised with no window (on a worker while it opens); an unusable file is no font, not a crash.</summary>
public sealed class FontAtlasTests
{
    [Theory]
    [InlineData("shipped", true)]
    [InlineData("missing", false)]
    [InlineData("empty", false)]
    [InlineData("folder", false)]
    public void Rasterises_the_shipped_font_and_nothing_else(string file, bool usable)
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-font-").FullName;
        try
        {
            var path = file switch
            {
                "shipped" => ShippedFont(),
                "empty" => Path.Combine(folder, "empty.ttf"),
                "folder" => folder,
                _ => Path.Combine(folder, "missing.ttf"),
            };
            // Only this case writes a file: the missing case must leave its path unwritten, and
            // the folder case passes the directory itself.
            if (file == "empty")
            {
                File.WriteAllBytes(path, []);
            }

            // The result is null for an unusable file, which a using declaration accepts.
            using var raster = FontAtlas.Rasterise(path, RaylibFont.BaseSize, Codepoints.Loaded());

            Assert.Equal(usable, raster != null);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_glyphs_keep_no_pixels_once_the_atlas_has_them()
    {
        using var raster = FontAtlas.Rasterise(ShippedFont(), RaylibFont.BaseSize, Codepoints.Loaded());

        Assert.NotNull(raster);
        Assert.Equal(0, raster.GlyphsWithPixels);
        // The advances must still be readable after the pixels are gone.
        Assert.True(raster.Metrics().Advance('W', RaylibFont.BaseSize) > 0);
    }

    /// <summary>The game's font in the repository, found from the test's own output folder.</summary>
    private static string ShippedFont()
    {
        // Parent is null at the root of the drive, which ends the walk and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var font = Path.Combine(folder.FullName, "assets", "fonts", "Andika-Regular.ttf");
            if (File.Exists(font))
            {
                return font;
            }
        }

        throw new InvalidOperationException("The game's font is not above " + AppContext.BaseDirectory);
    }
}
