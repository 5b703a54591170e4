namespace Mirrix.AssetGen;

/// <summary>How a picture is seen: with full colour vision, by a dichromat of each kind, or without colour at all.</summary>
public enum Vision
{
    Normal,
    Protanopia,
    Deuteranopia,
    Tritanopia,
    Greyscale,
}

/// <summary>Two pictures of one set that some child would see as nearly the same card.</summary>
public sealed record LookAlike(string First, string Second, Vision Vision, double Distance);

/// <summary>
/// Keeps every set playable for colour-blind children. Each picture is shrunk to a coarse grid (what the eye takes
/// in at a glance) and seen through Machado, Oliveira and Fernandes' dichromacy matrices (severity 1, in linear RGB)
/// and without colour. Two pictures differ by their silhouettes (the share of covered area they do not share) and by
/// the colours where both are drawn (mean CIE76 difference in CIELAB, cell by cell, weighted by the cover they share);
/// the two make one distance. Pictures of one kind and outline are then told apart by colour alone, and it is that
/// colour which a dichromat may lose: such a pair must keep <see cref="Threshold"/> under every vision.
/// </summary>
public static class ColourBlind
{
    /// <summary>Cells a side of the coarse grid.</summary>
    public const int Side = 16;

    /// <summary>How much a whole silhouette of difference counts against a colour difference in CIELAB units.</summary>
    public const double ShapeWeight = 150;

    /// <summary>
    /// The least distance two pictures of one set may keep. The red and the green apple (the same outline) stand at
    /// 115 with full colour vision and fall to 17 under deuteranopia, where they are two olive apples. Pairs found
    /// under it in drafts of the sets were real look-alikes (sheep and ram 5.8, beach and parasol 2.7, volleyball and
    /// baseball 6.7 in grey, minibus and trolleybus 16); the closest pair the shipped sets keep is at 20.6.
    /// </summary>
    public const double Threshold = 20.0;

    // Rows map linear (R, G, B) to what the dichromat sees, in linear RGB.
    private static readonly double[] Protan = [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998];
    private static readonly double[] Deutan = [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881];
    private static readonly double[] Tritan = [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900];

    public static IReadOnlyList<Vision> Visions { get; } = Enum.GetValues<Vision>();

    /// <summary>A picture as one vision sees it: per cell of the grid, its cover (0..1) and the colour drawn there.</summary>
    public sealed record Seen(double[] Cover, double[] Lab);

    public static Seen See(PngPixels picture, Vision vision)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var (cover, linear) = Shrink(picture);
        var lab = new double[Side * Side * 3];
        for (var i = 0; i < Side * Side; i++)
        {
            var (r, g, b) = Simulate(vision, linear[i * 3], linear[(i * 3) + 1], linear[(i * 3) + 2]);
            var (l, a, bb) = ToLab(r, g, b, vision == Vision.Greyscale);
            lab[i * 3] = l;
            lab[(i * 3) + 1] = a;
            lab[(i * 3) + 2] = bb;
        }

        return new Seen(cover, lab);
    }

    /// <summary>How far apart two pictures look, seen the same way.</summary>
    public static double Distance(Seen first, Seen second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        double shared = 0, either = 0, colour = 0;
        for (var i = 0; i < Side * Side; i++)
        {
            var both = Math.Min(first.Cover[i], second.Cover[i]);
            shared += both;
            either += Math.Max(first.Cover[i], second.Cover[i]);
            var dl = first.Lab[i * 3] - second.Lab[i * 3];
            var da = first.Lab[(i * 3) + 1] - second.Lab[(i * 3) + 1];
            var db = first.Lab[(i * 3) + 2] - second.Lab[(i * 3) + 2];
            colour += both * Math.Sqrt((dl * dl) + (da * da) + (db * db));
        }

        if (either == 0)
        {
            return 0;
        }

        // Nothing drawn in common: the outlines alone tell them apart.
        var shape = ShapeWeight * (1 - (shared / either));
        var tint = shared > 0 ? colour / shared : 0;
        return Math.Sqrt((shape * shape) + (tint * tint));
    }

    /// <summary>The vision under which two pictures are most alike, and how alike.</summary>
    public static LookAlike Closest(string firstName, PngPixels first, string secondName, PngPixels second) =>
        Visions.Select(v => new LookAlike(firstName, secondName, v, Distance(See(first, v), See(second, v)))).MinBy(p => p.Distance)!;

    /// <summary>Every pair of one set's pictures that is too alike under some vision, closest first.</summary>
    public static IReadOnlyList<LookAlike> Check(IReadOnlyList<(string Name, PngPixels Pixels)> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        var seen = pictures.Select(p => Visions.Select(v => See(p.Pixels, v)).ToArray()).ToArray();
        var found = new List<LookAlike>();
        for (var i = 0; i < pictures.Count; i++)
        {
            for (var j = i + 1; j < pictures.Count; j++)
            {
                var closest = Visions.Select((v, k) => new LookAlike(pictures[i].Name, pictures[j].Name, v, Distance(seen[i][k], seen[j][k])))
                    .MinBy(p => p.Distance)!;
                if (closest.Distance < Threshold)
                {
                    found.Add(closest);
                }
            }
        }

        return [.. found.OrderBy(p => p.Distance)];
    }

    /// <summary>Cover and colour (linear light, by cover) averaged down to the grid.</summary>
    private static (double[] Cover, double[] Linear) Shrink(PngPixels picture)
    {
        var sums = new double[Side * Side * 3];
        var cover = new double[Side * Side];
        var counts = new int[Side * Side];
        var px = picture.Rgba;
        for (var y = 0; y < picture.Height; y++)
        {
            var cy = y * Side / picture.Height;
            for (var x = 0; x < picture.Width; x++)
            {
                var cell = (cy * Side) + (x * Side / picture.Width);
                var o = ((y * picture.Width) + x) * 4;
                var alpha = px[o + 3] / 255.0;
                sums[cell * 3] += Linear(px[o]) * alpha;
                sums[(cell * 3) + 1] += Linear(px[o + 1]) * alpha;
                sums[(cell * 3) + 2] += Linear(px[o + 2]) * alpha;
                cover[cell] += alpha;
                counts[cell]++;
            }
        }

        for (var i = 0; i < cover.Length; i++)
        {
            var weight = cover[i] > 0 ? cover[i] : 1;
            for (var c = 0; c < 3; c++)
            {
                sums[(i * 3) + c] /= weight;
            }

            cover[i] /= counts[i];
        }

        return (cover, sums);
    }

    private static (double R, double G, double B) Simulate(Vision vision, double r, double g, double b)
    {
        var m = vision switch
        {
            Vision.Protanopia => Protan,
            Vision.Deuteranopia => Deutan,
            Vision.Tritanopia => Tritan,
            _ => null,
        };
        if (m is null)
        {
            return (r, g, b);
        }

        return (
            Math.Clamp((m[0] * r) + (m[1] * g) + (m[2] * b), 0, 1),
            Math.Clamp((m[3] * r) + (m[4] * g) + (m[5] * b), 0, 1),
            Math.Clamp((m[6] * r) + (m[7] * g) + (m[8] * b), 0, 1));
    }

    /// <summary>CIELAB under D65 from linear sRGB; without colour only the lightness is left.</summary>
    private static (double L, double A, double B) ToLab(double r, double g, double b, bool lightnessOnly)
    {
        var x = ((0.4124564 * r) + (0.3575761 * g) + (0.1804375 * b)) / 0.95047;
        var y = (0.2126729 * r) + (0.7151522 * g) + (0.0721750 * b);
        var z = ((0.0193339 * r) + (0.1191920 * g) + (0.9503041 * b)) / 1.08883;
        var fy = F(y);
        return lightnessOnly ? ((116 * fy) - 16, 0, 0) : ((116 * fy) - 16, 500 * (F(x) - fy), 200 * (fy - F(z)));
    }

    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : ((24389.0 / 27 * t) + 16) / 116;

    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
