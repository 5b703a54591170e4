using System.Text;

namespace Mirrix.AssetGen;

/// <summary>
/// The rewards and the board's progress as SVG: a twinkle and a star for found pairs and won boards, a confetti
/// strip the game tints, and the pips and dots of the progress plate. Warm gold on white, so they read on every set.
/// </summary>
public static class CelebrationArt
{
    public const int SparkleSize = 96;
    public const int StarSize = 160;
    public const int ConfettiWidth = 48;
    public const int ConfettiHeight = 28;
    public const int PipSize = 48;
    public const int DotSize = 32;
    public const int PlateWidth = 200;
    public const int PlateHeight = 248;

    private const string Gold = "#FFD23F";
    private const string GoldDark = "#E89A1C";
    private const string Cream = "#FFF8DC";
    private const string Hollow = "#E4DCC4";
    private const string HollowRim = "#B9AC8A";

    /// <summary>Every picture with its resource path under Sprites/Mirrix and its size.</summary>
    public static IEnumerable<(Func<string> Svg, string Path, int Width, int Height)> All() =>
    [
        (Sparkle, "Celebration/Sparkle", SparkleSize, SparkleSize),
        (Star, "Celebration/Star", StarSize, StarSize),
        (Confetti, "Celebration/Confetti", ConfettiWidth, ConfettiHeight),
        (PipEmpty, "Progress/PipEmpty", PipSize, PipSize),
        (PipFull, "Progress/PipFull", PipSize, PipSize),
        (DotOff, "Progress/DotOff", DotSize, DotSize),
        (DotOn, "Progress/DotOn", DotSize, DotSize),
        (Plate, "Progress/Plate", PlateWidth, PlateHeight),
    ];

    /// <summary>A four-pointed twinkle: white at the heart, gold to the tips, with an orange rim so it reads on pale backgrounds too.</summary>
    public static string Sparkle()
    {
        var s = new StringBuilder();
        Art.Open(s, SparkleSize, SparkleSize);
        s.Append("<defs>");
        s.Append($"<radialGradient id=\"glow\"><stop offset=\"0\" stop-color=\"{Gold}\" stop-opacity=\"0.8\"/><stop offset=\"1\" stop-color=\"{Gold}\" stop-opacity=\"0\"/></radialGradient>");
        s.Append($"<radialGradient id=\"body\"><stop offset=\"0.1\" stop-color=\"#FFFFFF\"/><stop offset=\"0.55\" stop-color=\"{Gold}\"/><stop offset=\"1\" stop-color=\"#FFB020\"/></radialGradient>");
        s.Append("</defs>");
        s.Append("<circle cx=\"48\" cy=\"48\" r=\"26\" fill=\"url(#glow)\"/>");
        const string twinkle = "M48 6 Q54 42 90 48 Q54 54 48 90 Q42 54 6 48 Q42 42 48 6 Z";
        s.Append($"<path d=\"{twinkle}\" fill=\"url(#body)\" stroke=\"{GoldDark}\" stroke-width=\"3\" stroke-linejoin=\"round\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>A plump, rounded five-pointed star with a darker rim and a shine.</summary>
    public static string Star()
    {
        var s = new StringBuilder();
        Art.Open(s, StarSize, StarSize);
        s.Append("<defs>");
        s.Append($"<linearGradient id=\"fill\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FFE98A\"/><stop offset=\"1\" stop-color=\"{Gold}\"/></linearGradient>");
        Art.Shadow(s, "shadow", 3, 0.3);
        s.Append("</defs>");
        var points = StarPoints(80, 84, 66, 30, 5);
        s.Append($"<path d=\"{points}\" transform=\"translate(0 4)\" fill=\"#000\" stroke=\"#000\" stroke-width=\"12\" stroke-linejoin=\"round\" filter=\"url(#shadow)\"/>");
        s.Append($"<path d=\"{points}\" fill=\"url(#fill)\" stroke=\"{GoldDark}\" stroke-width=\"12\" stroke-linejoin=\"round\"/>");
        s.Append($"<path d=\"{points}\" fill=\"none\" stroke=\"{Gold}\" stroke-width=\"4\" stroke-linejoin=\"round\"/>");
        s.Append("<ellipse cx=\"66\" cy=\"62\" rx=\"14\" ry=\"8\" transform=\"rotate(-30 66 62)\" fill=\"#FFFFFF\" opacity=\"0.6\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>A white paper strip with rounded ends; the game tints each piece.</summary>
    public static string Confetti()
    {
        var s = new StringBuilder();
        Art.Open(s, ConfettiWidth, ConfettiHeight);
        s.Append("<rect x=\"3\" y=\"4\" width=\"42\" height=\"20\" rx=\"7\" fill=\"#FFFFFF\"/>");
        s.Append("<rect x=\"3\" y=\"16\" width=\"42\" height=\"8\" rx=\"4\" fill=\"#000000\" opacity=\"0.12\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>A place still to fill: a soft, sunken hollow.</summary>
    public static string PipEmpty()
    {
        var s = new StringBuilder();
        Art.Open(s, PipSize, PipSize);
        s.Append($"<circle cx=\"24\" cy=\"24\" r=\"18\" fill=\"{Hollow}\" stroke=\"{HollowRim}\" stroke-width=\"3\"/>");
        s.Append($"<path d=\"M10 22 A14 14 0 0 1 38 22\" fill=\"none\" stroke=\"{HollowRim}\" stroke-width=\"3\" opacity=\"0.35\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>A found pair: a golden coin with a white star on it.</summary>
    public static string PipFull()
    {
        var s = new StringBuilder();
        Art.Open(s, PipSize, PipSize);
        s.Append("<circle cx=\"24\" cy=\"25\" r=\"21\" fill=\"#000\" opacity=\"0.18\"/>");
        s.Append($"<circle cx=\"24\" cy=\"23\" r=\"21\" fill=\"{Gold}\" stroke=\"{GoldDark}\" stroke-width=\"3\"/>");
        s.Append($"<path d=\"{StarPoints(24, 24, 13, 6, 5)}\" fill=\"#FFFFFF\" stroke=\"#FFFFFF\" stroke-width=\"2\" stroke-linejoin=\"round\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>A difficulty step not reached: a small hollow dot.</summary>
    public static string DotOff()
    {
        var s = new StringBuilder();
        Art.Open(s, DotSize, DotSize);
        s.Append($"<circle cx=\"16\" cy=\"16\" r=\"10\" fill=\"{Hollow}\" stroke=\"{HollowRim}\" stroke-width=\"3\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>A difficulty step reached: a full warm dot.</summary>
    public static string DotOn()
    {
        var s = new StringBuilder();
        Art.Open(s, DotSize, DotSize);
        s.Append("<circle cx=\"16\" cy=\"17\" r=\"12\" fill=\"#000\" opacity=\"0.18\"/>");
        s.Append("<circle cx=\"16\" cy=\"15\" r=\"12\" fill=\"#FF8A3D\" stroke=\"#FFFFFF\" stroke-width=\"3\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>The plate the pips and dots sit on: a rounded white card with a soft shadow, like the cards' own faces.</summary>
    public static string Plate()
    {
        var s = new StringBuilder();
        Art.Open(s, PlateWidth, PlateHeight);
        s.Append("<defs>");
        Art.Shadow(s, "shadow", 3, 0.25);
        s.Append("</defs>");
        s.Append("<rect x=\"8\" y=\"9\" width=\"184\" height=\"232\" rx=\"34\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append($"<rect x=\"8\" y=\"6\" width=\"184\" height=\"232\" rx=\"34\" fill=\"{Cream}\" opacity=\"0.92\"/>");
        s.Append("<rect x=\"8\" y=\"6\" width=\"184\" height=\"232\" rx=\"34\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"5\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    private static string StarPoints(double cx, double cy, double outer, double inner, int points)
    {
        var s = new StringBuilder("M");
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (-Math.PI / 2) + (i * Math.PI / points);
            s.Append(i == 0 ? string.Empty : " L").Append(Svg.N(cx + (r * Math.Cos(a)))).Append(' ').Append(Svg.N(cy + (r * Math.Sin(a))));
        }

        return s.Append(" Z").ToString();
    }
}
