using System.Globalization;
using System.Text;

namespace Mirrix.AssetGen;

/// <summary>One contact sheet per set (background, thumb, back, buttons and every picture), to judge a set at a glance.</summary>
public static class Preview
{
    public static void Write(string resources, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var set in Catalog.Sets)
        {
            var root = Path.Combine(resources, "Sprites", "Mirrixa", set.Index.ToString(CultureInfo.InvariantCulture));
            const int w = 1400;
            const int h = 1000;
            var s = new StringBuilder();
            s.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{w}\" height=\"{h}\">");
            s.Append(Image(Path.Combine(root, "Background.png"), 0, 0, w, h * 1.0, "none"));
            s.Append(Image(Path.Combine(root, "Thumb.png"), 30, 30, 200, 200));
            s.Append(Image(Path.Combine(root, "CardBack.png"), 260, 25, 210, 210));
            s.Append(Image(Path.Combine(root, "ButtonBack.png"), 500, 70, 120, 120));
            s.Append(Image(Path.Combine(root, "ButtonDifficultyPrev.png"), 640, 70, 120, 120));
            s.Append(Image(Path.Combine(root, "ButtonDifficultyNext.png"), 780, 70, 120, 120));

            // Pictures as they might sit on a turned card: on the card back, and on plain white.
            var i = 0;
            foreach (var file in Enumerable.Range(0, Catalog.GroupsPerSet).SelectMany(f => Directory.EnumerateFiles(Path.Combine(root, "Items", f.ToString(CultureInfo.InvariantCulture))).Order(StringComparer.Ordinal)))
            {
                var x = 30 + (i % 12 * 112);
                var y = 270 + (i / 12 * 118);
                if (i % 2 == 0)
                {
                    s.Append(Image(Path.Combine(root, "CardBack.png"), x, y, 105, 105));
                }
                else
                {
                    s.Append($"<rect x=\"{x + 3}\" y=\"{y + 2}\" width=\"99\" height=\"99\" rx=\"15\" fill=\"#FFFFFF\"/>");
                }

                s.Append(Image(file, x + 12, y + 12, 80, 80));
                i++;
            }

            s.Append("</svg>");
            Rasterizer.ToPng(s.ToString(), Path.Combine(folder, $"set{set.Index}.png"), w, h);
        }

        var sheet = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"600\" height=\"600\"><rect width=\"600\" height=\"600\" fill=\"#EEEEEE\"/>");
        sheet.Append(Image(Path.Combine(resources, "Sprites", "Tolbin", "Logo.png"), 44, 44, 512, 512));
        sheet.Append("</svg>");
        Rasterizer.ToPng(sheet.ToString(), Path.Combine(folder, "logo.png"), 600, 600);
    }

    private static string Image(string png, double x, double y, double width, double height, string aspect = "xMidYMid meet") =>
        $"<image x=\"{Svg.N(x)}\" y=\"{Svg.N(y)}\" width=\"{Svg.N(width)}\" height=\"{Svg.N(height)}\" preserveAspectRatio=\"{aspect}\" xlink:href=\"data:image/png;base64,{Convert.ToBase64String(File.ReadAllBytes(png))}\"/>";
}
