/*
 * Each sheet is composed as SVG text with the finished PNGs embedded, then handed to
 * Rasterizer.ToPng. Write makes the sheet of each set and the logo sheet, and calls Shared for the
 * one in between; both place sprites through Image. The sprites must already exist under the
 * resources folder, since they are read while the text is built. Later elements paint over earlier
 * ones, so the order of the appends is the stacking order.
 */
using System.Globalization;
using System.Text;

namespace Mirrix.AssetGen;

/// <summary>One contact sheet per set (background, thumb, back, buttons and every picture) and one of the shared sprites, to judge them at a glance.</summary>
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
            // "none" stretches the background to the full sheet whatever its proportions; it comes
            // first because it would cover anything appended before it.
            s.Append(Image(Path.Combine(root, "Background.png"), 0, 0, w, h * 1.0, "none"));
            s.Append(Image(Path.Combine(root, "Thumb.png"), 30, 30, 200, 200));
            s.Append(Image(Path.Combine(root, "CardBack.png"), 260, 25, 210, 210));
            s.Append(Image(Path.Combine(root, "ButtonBack.png"), 500, 70, 120, 120));
            s.Append(Image(Path.Combine(root, "ButtonDifficultyPrev.png"), 640, 70, 120, 120));
            s.Append(Image(Path.Combine(root, "ButtonDifficultyNext.png"), 780, 70, 120, 120));

            // Pictures as they might sit on a turned card: on the card back, and on plain white.
            var i = 0;
            // EnumerateFiles promises no order, so files are sorted by name within each group
            // folder, and a picture keeps its place from run to run. A missing group folder
            // throws.
            foreach (var file in Enumerable.Range(0, Catalog.GroupsPerSet).SelectMany(f => Directory.EnumerateFiles(Path.Combine(root, "Items", f.ToString(CultureInfo.InvariantCulture))).Order(StringComparer.Ordinal)))
            {
                // Twelve to a row: picture 13 lands in column 1 of row 1, at x 142, y 388. Six
                // rows, 72 pictures, fit the height of 1000.
                var x = 30 + (i % 12 * 112);
                var y = 270 + (i / 12 * 118);
                // Twelve is even, so a column keeps the same ground all the way down.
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

        Shared(resources, folder);

        var sheet = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"600\" height=\"600\"><rect width=\"600\" height=\"600\" fill=\"#EEEEEE\"/>");
        // A margin of 44 on each side centres the 512 logo in the 600 sheet.
        sheet.Append(Image(Path.Combine(resources, "Sprites", "Tolbin", "Logo.png"), 44, 44, 512, 512));
        sheet.Append("</svg>");
        Rasterizer.ToPng(sheet.ToString(), Path.Combine(folder, "logo.png"), 600, 600);
    }

    /// <summary>The game's shared sprites where they will be seen: plates on every set, buttons on their screens' colours, icons tinted.</summary>
    private static void Shared(string resources, string folder)
    {
        string Sprite(params string[] parts) => Path.Combine([resources, "Sprites", .. parts]);
        const int w = 1400;
        const int h = 1040;
        var s = new StringBuilder();
        s.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{w}\" height=\"{h}\"><rect width=\"{w}\" height=\"{h}\" fill=\"#F2F2F2\"/>");
        // The matrix scales red, green and blue by the tint and keeps alpha, so an icon's shape
        // survives. The ids must match the tint names used in the icon loop below.
        foreach (var (tint, id) in new[] { ("1 1 1", "white"), ("0.55 0.55 0.55", "grey"), ("0.12 0.12 0.12", "black") })
        {
            var c = tint.Split(' ');
            s.Append($"<filter id=\"{id}\"><feColorMatrix type=\"matrix\" values=\"{c[0]} 0 0 0 0 0 {c[1]} 0 0 0 0 0 {c[2]} 0 0 0 0 0 1 0\"/></filter>");
        }

        // Each set's back beside the face-up plate with a picture on it, and one half-turned.
        foreach (var set in Catalog.Sets)
        {
            var root = Sprite("Mirrixa", set.Index.ToString(CultureInfo.InvariantCulture));
            // Panels are 330 wide and 345 apart, so set 3 ends at 1385; a further set would fall
            // outside the width of 1400.
            var x = 20 + (set.Index * 345);
            // The first name in ordinal order stands for the set, the same one each run. First
            // throws if group 0 is empty.
            var picture = Directory.EnumerateFiles(Path.Combine(root, "Items", "0")).Order(StringComparer.Ordinal).First();
            // The nested svg gives the panel its own origin and clips what runs over its edge;
            // "slice" fills it by cropping the background, not by distorting it.
            s.Append($"<svg x=\"{x}\" y=\"20\" width=\"330\" height=\"250\">{Image(Path.Combine(root, "Background.png"), 0, 0, 330, 250, "xMidYMid slice")}");
            s.Append(Image(Path.Combine(root, "CardBack.png"), 8, 10, 150, 150));
            s.Append(Image(Path.Combine(root, "CardBack.png"), 170, 10, 150, 150));
            // The face is laid over a card back in the same square, so the back shows through
            // wherever the plate is transparent.
            s.Append(Image(Sprite("Mirrix", "CardFace.png"), 170, 10, 150, 150));
            s.Append(Image(picture, 188.1, 28.1, 114.3, 114.3));
            // Squeezing x to half makes the 80-wide card 40 wide. It starts at -40 so that it
            // narrows about its own middle, which the translate puts at x 165.
            s.Append($"<g transform=\"translate(165 160) scale(0.5 1)\">{Image(Path.Combine(root, "CardBack.png"), -40, 5, 80, 80)}{Image(Sprite("Mirrix", "CardFace.png"), -40, 5, 80, 80)}</g>");
            s.Append("</svg>");
        }

        // The home screen's sky with the logo and play, and the menu's yellow with home.
        s.Append("<rect x=\"20\" y=\"290\" width=\"430\" height=\"400\" fill=\"#8CD1F2\"/>");
        s.Append(Image(Sprite("Tolbin", "Logo.png"), 135, 300, 200, 200));
        s.Append(Image(Sprite("Mirrix", "ButtonPlay.png"), 135, 490, 200, 200));
        s.Append("<rect x=\"470\" y=\"290\" width=\"300\" height=\"400\" fill=\"#F5DE8C\"/>");
        s.Append(Image(Sprite("Mirrix", "ButtonHome.png"), 490, 310, 120, 120));
        s.Append(Image(Sprite("Mirrixa", "0", "ButtonBack.png"), 630, 310, 120, 120));
        // The home button again at half the size, to see whether it still reads when small.
        s.Append(Image(Sprite("Mirrix", "ButtonHome.png"), 580, 480, 60, 60));

        // The corner icons on light, mid and dark ground, each row in one of the game's tints.
        string[] icons = ["MenuOpen", "MenuClose", "AvatarSigned", "AvatarUnsigned"];
        string[] grounds = ["#FFFFFF", "#8CD1F2", "#3A4250"];
        for (var g = 0; g < grounds.Length; g++)
        {
            var gx = 790 + (g * 200);
            s.Append($"<rect x=\"{gx}\" y=\"290\" width=\"190\" height=\"400\" fill=\"{grounds[g]}\"/>");
            string[] tints = ["white", "grey", "black"];
            for (var t = 0; t < tints.Length; t++)
            {
                for (var i = 0; i < icons.Length; i++)
                {
                    // The white tint gets large icons, two by two; grey and black get one line of
                    // four small ones each, at y 490 and 590. Either way the icons end 185 into
                    // the 190-wide ground.
                    var size = t == 0 ? 90 : 44;
                    var ix = t == 0 ? gx + 5 + (i % 2 * 90) : gx + 3 + (i * 46);
                    var iy = t == 0 ? 295 + (i / 2 * 95) : 490 + ((t - 1) * 100);
                    s.Append($"<g filter=\"url(#{tints[t]})\">{Image(Sprite("Settings", icons[i] + ".png"), ix, iy, size, size)}</g>");
                }
            }
        }

        // The stick at rest and pushed four ways, the pressed trigger and the demo's hero, over a set's background.
        s.Append($"<svg x=\"20\" y=\"710\" width=\"1360\" height=\"310\">{Image(Sprite("Mirrixa", "2", "Background.png"), 0, 0, 1360, 310, "xMidYMid slice")}");
        s.Append(Image(Sprite("Controller", "HandleDefault.png"), 20, 55, 200, 200));
        for (var i = 0; i < 4; i++)
        {
            var cx = 330 + (i * 170);
            // The rotation centre (cx, 155) is the middle of the 150 square placed at cx - 75, 80,
            // so the handle turns in place by 0, 90, 180 and 270 degrees.
            s.Append($"<g transform=\"rotate({i * 90} {cx} 155)\">{Image(Sprite("Controller", "HandleDirection.png"), cx - 75, 80, 150, 150)}</g>");
        }

        s.Append(Image(Sprite("Controller", "TriggerPress.png"), 940, 55, 200, 200));
        s.Append(Image(Sprite("Controller", "Character.png"), 1180, 40, 128, 128));
        s.Append(Image(Sprite("Controller", "Character.png"), 1200, 200, 64, 64));
        // Closes the nested panel first, then the whole sheet.
        s.Append("</svg></svg>");
        Rasterizer.ToPng(s.ToString(), Path.Combine(folder, "shared.png"), w, h);
    }

    /// <summary>
    /// Embedding the bytes as base64 leaves no file path for the renderer to resolve. The default
    /// aspect fits the whole picture inside the box, centred and undistorted. The file is read
    /// again on each call, and a missing one throws.
    /// </summary>
    private static string Image(string png, double x, double y, double width, double height, string aspect = "xMidYMid meet") =>
        $"<image x=\"{Svg.N(x)}\" y=\"{Svg.N(y)}\" width=\"{Svg.N(width)}\" height=\"{Svg.N(height)}\" preserveAspectRatio=\"{aspect}\" xlink:href=\"data:image/png;base64,{Convert.ToBase64String(File.ReadAllBytes(png))}\"/>";
}
