using System.Globalization;
using System.Text;

namespace Mirrix.AssetGen;

/// <summary>
/// The parents' corner: its small grown-up button for the home screen, and white rounded plates in the exact sizes the
/// corner lays them out at (the game tints them), so no corner is ever stretched out of round.
/// </summary>
public static class CornerArt
{
    public const int GateSize = 72;
    public const int StepSize = 56;
    public const int DotSize = 12;

    private const string Accent = "#33735F";

    /// <summary>The plates by file name: width, height, corner radius.</summary>
    public static readonly IReadOnlyList<(string Name, int Width, int Height, int Radius)> Plates =
    [
        ("Panel", 1200, 540, 32),
        ("Dialog", 640, 300, 32),
        ("Pill180", 180, 56, 28),
        ("Pill130", 130, 56, 28),
        ("Pill240", 240, 64, 32),
        ("Pill340", 340, 64, 32),
    ];

    /// <summary>Everything the corner uses, written into <paramref name="resources"/>/Sprites/Corner.</summary>
    public static void Write(string resources)
    {
        var folder = Path.Combine(resources, "Sprites", "Corner");
        var jobs = new List<(Func<string> Svg, string Path, int Width, int Height)>
        {
            (Gate, Path.Combine(folder, "ButtonGrownUp.png"), GateSize, GateSize),
            (() => Step(plus: false), Path.Combine(folder, "Minus.png"), StepSize, StepSize),
            (() => Step(plus: true), Path.Combine(folder, "Plus.png"), StepSize, StepSize),
            (() => Plate(DotSize, DotSize, DotSize / 2.0), Path.Combine(folder, "Dot.png"), DotSize, DotSize),
        };
        foreach (var (name, width, height, radius) in Plates)
        {
            jobs.Add((() => Plate(width, height, radius), Path.Combine(folder, name + ".png"), width, height));
        }

        Parallel.ForEach(jobs, job => Rasterizer.ToPng(job.Svg(), job.Path, job.Width, job.Height));
    }

    /// <summary>A white rounded rectangle filling its picture.</summary>
    public static string Plate(int width, int height, double radius)
    {
        var s = new StringBuilder();
        Art.Open(s, width, height);
        s.Append(CultureInfo.InvariantCulture, $"<rect x=\"0\" y=\"0\" width=\"{width}\" height=\"{height}\" rx=\"{Svg.N(radius)}\" fill=\"#FFFFFF\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>A quiet gear on a dim disc: plain enough that children leave it alone, clear enough that parents find it.</summary>
    public static string Gate()
    {
        var s = new StringBuilder();
        Art.Open(s, GateSize, GateSize);
        s.Append("<defs>");
        Art.Shadow(s, "shadow", 1.5, 0.35);
        s.Append("</defs>");
        s.Append("<circle cx=\"36\" cy=\"37\" r=\"32\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append("<circle cx=\"36\" cy=\"36\" r=\"32\" fill=\"#1E2A3A\" fill-opacity=\"0.45\" stroke=\"#FFFFFF\" stroke-width=\"3\" stroke-opacity=\"0.85\"/>");
        s.Append("<g fill=\"#FFFFFF\">");
        for (var i = 0; i < 8; i++)
        {
            s.Append(CultureInfo.InvariantCulture, $"<rect x=\"32\" y=\"14\" width=\"8\" height=\"10\" rx=\"2\" transform=\"rotate({i * 45} 36 36)\"/>");
        }

        s.Append("<circle cx=\"36\" cy=\"36\" r=\"15\"/>");
        s.Append("</g>");
        s.Append("<circle cx=\"36\" cy=\"36\" r=\"6\" fill=\"#52606F\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>The slider's round step buttons, in the corner's green with a white sign.</summary>
    public static string Step(bool plus)
    {
        var s = new StringBuilder();
        Art.Open(s, StepSize, StepSize);
        s.Append(CultureInfo.InvariantCulture, $"<circle cx=\"28\" cy=\"28\" r=\"27\" fill=\"{Accent}\"/>");
        s.Append("<rect x=\"15\" y=\"24.5\" width=\"26\" height=\"7\" rx=\"3.5\" fill=\"#FFFFFF\"/>");
        if (plus)
        {
            s.Append("<rect x=\"24.5\" y=\"15\" width=\"7\" height=\"26\" rx=\"3.5\" fill=\"#FFFFFF\"/>");
        }

        s.Append("</svg>");
        return s.ToString();
    }
}
