using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Mirrix.AssetGen;

/// <summary>
/// The program's own icon: two overlapping cards on a sky tile, the back one in the animals' green, the front one
/// face up with a yellow star. Written as the SVG itself, the hicolor PNG sizes, a Windows .ico and a macOS .icns.
/// </summary>
public static class AppIcon
{
    public const string Name = "mirrix";

    /// <summary>The sizes a Linux desktop's hicolor theme takes.</summary>
    public static readonly int[] HicolorSizes = [48, 64, 128, 256, 512];

    /// <summary>What Windows picks from for the taskbar, the title bar and Explorer.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns element types for PNG data of each size.</summary>
    public static readonly (string Type, int Size)[] IcnsTypes = [("ic07", 128), ("ic08", 256), ("ic09", 512)];

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var svg = Svg();
        File.WriteAllText(Path.Combine(folder, Name + ".svg"), svg, new UTF8Encoding(false));

        var sizes = HicolorSizes.Concat(IcoSizes).Concat(IcnsTypes.Select(t => t.Size)).Distinct().Order().ToArray();
        var png = new Dictionary<int, byte[]>();
        var scratch = Path.Combine(folder, ".render");
        foreach (var size in sizes)
        {
            var path = Path.Combine(scratch, size.ToString(CultureInfo.InvariantCulture) + ".png");
            Rasterizer.ToPng(svg, path, size, size);
            png[size] = File.ReadAllBytes(path);
        }

        Directory.Delete(scratch, recursive: true);
        foreach (var size in HicolorSizes)
        {
            File.WriteAllBytes(Path.Combine(folder, $"{Name}-{size}.png"), png[size]);
        }

        File.WriteAllBytes(Path.Combine(folder, Name + ".ico"), Ico([.. IcoSizes.Select(s => (s, png[s]))]));
        File.WriteAllBytes(Path.Combine(folder, Name + ".icns"), Icns([.. IcnsTypes.Select(t => (t.Type, png[t.Size]))]));
    }

    public static string Svg()
    {
        var s = new StringBuilder();
        Art.Open(s, 256, 256);
        s.Append("<defs>");
        s.Append("<linearGradient id=\"tile\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#7FD8F8\"/><stop offset=\"1\" stop-color=\"#3F8FE0\"/></linearGradient>");
        s.Append("<linearGradient id=\"back\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#5DBB63\"/><stop offset=\"1\" stop-color=\"#3C8F45\"/></linearGradient>");
        s.Append("<linearGradient id=\"front\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FFFFFF\"/><stop offset=\"1\" stop-color=\"#FFF6E6\"/></linearGradient>");
        Art.Shadow(s, "shadow", 5, 0.3);
        s.Append("</defs>");
        s.Append("<rect x=\"8\" y=\"8\" width=\"240\" height=\"240\" rx=\"52\" fill=\"url(#tile)\"/>");
        s.Append("<rect x=\"16\" y=\"16\" width=\"224\" height=\"224\" rx=\"45\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"6\" opacity=\"0.85\"/>");

        // The card behind, tilted left: a back with a light medallion, as in the game.
        s.Append("<g transform=\"rotate(-14 100 132)\">");
        s.Append("<rect x=\"42\" y=\"62\" width=\"110\" height=\"142\" rx=\"20\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append("<rect x=\"42\" y=\"58\" width=\"110\" height=\"142\" rx=\"20\" fill=\"url(#back)\"/>");
        s.Append("<rect x=\"51\" y=\"67\" width=\"92\" height=\"124\" rx=\"14\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"5\" opacity=\"0.9\"/>");
        s.Append("<circle cx=\"97\" cy=\"129\" r=\"26\" fill=\"#FFFFFF\" stroke=\"#FFD166\" stroke-width=\"5\"/>");
        s.Append("</g>");

        // The card in front, tilted right and face up, with the star a found pair earns.
        s.Append("<g transform=\"rotate(10 156 132)\">");
        s.Append("<rect x=\"101\" y=\"66\" width=\"110\" height=\"142\" rx=\"20\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append("<rect x=\"101\" y=\"62\" width=\"110\" height=\"142\" rx=\"20\" fill=\"url(#front)\"/>");
        s.Append("<rect x=\"104\" y=\"65\" width=\"104\" height=\"136\" rx=\"17\" fill=\"none\" stroke=\"#E9DDC9\" stroke-width=\"5\"/>");
        s.Append($"<path d=\"{Star(156, 136, 40, 18)}\" fill=\"#FFD166\" stroke=\"#F4A23A\" stroke-width=\"7\" stroke-linejoin=\"round\"/>");
        s.Append("</g>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>An .ico of PNG images (read by Windows Vista and later), each size once; 256 is stored as 0 as the format asks.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        const int header = 6;
        const int entry = 16;
        var offset = header + (entry * images.Count);
        var bytes = new byte[offset + images.Sum(i => i.Png.Length)];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 256);
            var e = span.Slice(header + (i * entry), entry);
            e[0] = (byte)(size % 256);
            e[1] = (byte)(size % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }

        return bytes;
    }

    /// <summary>An .icns: "icns" and the file's length, then per image its four-letter type, its length with this header, the PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        var bytes = new byte[8 + images.Sum(i => 8 + i.Png.Length)];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("icns", span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)bytes.Length);
        var offset = 8;
        foreach (var (type, png) in images)
        {
            Encoding.ASCII.GetBytes(type, span[offset..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(offset + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(offset + 8)..]);
            offset += 8 + png.Length;
        }

        return bytes;
    }

    private static string Star(double cx, double cy, double outer, double inner)
    {
        var d = new StringBuilder();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (-Math.PI / 2) + (i * Math.PI / 5);
            d.Append(i == 0 ? 'M' : 'L').Append(Mirrix.AssetGen.Svg.N(cx + (r * Math.Cos(a)))).Append(' ').Append(Mirrix.AssetGen.Svg.N(cy + (r * Math.Sin(a)))).Append(' ');
        }

        return d.Append('Z').ToString();
    }
}
