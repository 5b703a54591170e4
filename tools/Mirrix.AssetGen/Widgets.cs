using System.Text;

namespace Mirrix.AssetGen;

/// <summary>
/// The login menu's corner icons and the on-screen touch stick, drawn like the rest of the art. The menu glyphs are
/// white so the game can tint them; a soft dark halo keeps them readable on a light background.
/// </summary>
public static class Widgets
{
    public const int MenuSize = 96;
    public const int StickSize = 200;
    public const int CharacterSize = 128;

    private const string Halo = "#1E2A3A";

    public enum MenuGlyph
    {
        Open,
        Close,
    }

    /// <summary>A white ring with three bars (open) or a cross (close); the faint fill makes the whole disc the target.</summary>
    public static string MenuButton(MenuGlyph glyph)
    {
        var s = new StringBuilder();
        Art.Open(s, MenuSize, MenuSize);
        s.Append("<defs>");
        HaloFilter(s, "halo", 1.2, 2, 0.5);
        s.Append("</defs>");
        s.Append("<g filter=\"url(#halo)\">");
        s.Append("<circle cx=\"48\" cy=\"48\" r=\"40\" fill=\"#FFFFFF\" fill-opacity=\"0.2\" stroke=\"#FFFFFF\" stroke-width=\"6\"/>");
        if (glyph == MenuGlyph.Open)
        {
            foreach (var y in new[] { 33.5, 44.5, 55.5 })
            {
                s.Append($"<rect x=\"29\" y=\"{Svg.N(y)}\" width=\"38\" height=\"7\" rx=\"3.5\" fill=\"#FFFFFF\"/>");
            }
        }
        else
        {
            s.Append("<path d=\"M35 35 L61 61 M61 35 L35 61\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"8\" stroke-linecap=\"round\"/>");
        }

        s.Append("</g></svg>");
        return s.ToString();
    }

    /// <summary>Signed in: a smiling child on a sky-blue disc.</summary>
    public static string AvatarSigned()
    {
        var s = new StringBuilder();
        Art.Open(s, MenuSize, MenuSize);
        s.Append("<defs>");
        HaloFilter(s, "halo", 1, 2, 0.45);
        s.Append("<linearGradient id=\"sky\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#BDE7FF\"/><stop offset=\"1\" stop-color=\"#7CC4F2\"/></linearGradient>");
        s.Append("<clipPath id=\"disc\"><circle cx=\"48\" cy=\"48\" r=\"40\"/></clipPath>");
        s.Append("</defs>");
        s.Append("<g filter=\"url(#halo)\"><circle cx=\"48\" cy=\"48\" r=\"42\" fill=\"#FFFFFF\"/></g>");
        s.Append("<circle cx=\"48\" cy=\"48\" r=\"40\" fill=\"url(#sky)\"/>");
        s.Append("<g clip-path=\"url(#disc)\">");

        // Shirt, then neck and face, then hair over the brow.
        s.Append("<ellipse cx=\"48\" cy=\"94\" rx=\"32\" ry=\"24\" fill=\"#FF8A5C\"/>");
        s.Append("<path d=\"M36 76 Q48 84 60 76\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"3\" stroke-linecap=\"round\" opacity=\"0.8\"/>");
        s.Append("<rect x=\"42\" y=\"62\" width=\"12\" height=\"12\" rx=\"5\" fill=\"#F2B98A\"/>");
        s.Append("<circle cx=\"28\" cy=\"48\" r=\"5\" fill=\"#FFCFA3\"/><circle cx=\"68\" cy=\"48\" r=\"5\" fill=\"#FFCFA3\"/>");
        s.Append("<circle cx=\"48\" cy=\"46\" r=\"20\" fill=\"#FFD6AE\"/>");
        s.Append("<path d=\"M27 45 C26 28 38 22 48 22 C60 22 71 29 69 45 C64 38 58 33 50 35 C44 31 34 36 27 45 Z\" fill=\"#8A5236\"/>");
        s.Append("<path d=\"M46 23 C47 17 52 15 55 17\" fill=\"none\" stroke=\"#8A5236\" stroke-width=\"4\" stroke-linecap=\"round\"/>");
        s.Append("<ellipse cx=\"41\" cy=\"47\" rx=\"2.6\" ry=\"3.4\" fill=\"#3D2B20\"/><ellipse cx=\"55\" cy=\"47\" rx=\"2.6\" ry=\"3.4\" fill=\"#3D2B20\"/>");
        s.Append("<circle cx=\"42\" cy=\"45.8\" r=\"0.9\" fill=\"#FFFFFF\"/><circle cx=\"56\" cy=\"45.8\" r=\"0.9\" fill=\"#FFFFFF\"/>");
        s.Append("<ellipse cx=\"36\" cy=\"53\" rx=\"4\" ry=\"2.6\" fill=\"#FF8A80\" opacity=\"0.6\"/><ellipse cx=\"60\" cy=\"53\" rx=\"4\" ry=\"2.6\" fill=\"#FF8A80\" opacity=\"0.6\"/>");
        s.Append("<path d=\"M41 54 Q48 61 55 54\" fill=\"none\" stroke=\"#3D2B20\" stroke-width=\"2.6\" stroke-linecap=\"round\"/>");
        s.Append("</g>");
        s.Append("<circle cx=\"48\" cy=\"48\" r=\"40\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"5\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>Not signed in: the same disc with a plain grey head and shoulders, light enough to take a tint.</summary>
    public static string AvatarUnsigned()
    {
        var s = new StringBuilder();
        Art.Open(s, MenuSize, MenuSize);
        s.Append("<defs>");
        HaloFilter(s, "halo", 1, 2, 0.45);
        s.Append("<clipPath id=\"disc\"><circle cx=\"48\" cy=\"48\" r=\"40\"/></clipPath>");
        s.Append("</defs>");
        s.Append("<g filter=\"url(#halo)\"><circle cx=\"48\" cy=\"48\" r=\"42\" fill=\"#FFFFFF\"/></g>");
        s.Append("<circle cx=\"48\" cy=\"48\" r=\"40\" fill=\"#E9EDF1\"/>");
        s.Append("<g clip-path=\"url(#disc)\" fill=\"#A7B0BA\">");
        s.Append("<ellipse cx=\"48\" cy=\"94\" rx=\"31\" ry=\"25\"/>");
        s.Append("<circle cx=\"48\" cy=\"44\" r=\"17\"/>");
        s.Append("</g>");
        s.Append("<circle cx=\"48\" cy=\"48\" r=\"40\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"5\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>
    /// The touch stick's pad with its knob resting in the middle, or pushed up with an arrow on it. Everything is
    /// symmetric about the vertical axis and the shadows are centred, so the game can rotate it to any direction.
    /// </summary>
    public static string StickHandle(bool pushedUp)
    {
        var s = new StringBuilder();
        Art.Open(s, StickSize, StickSize);
        s.Append("<defs>");
        HaloFilter(s, "halo", 0, 3, 0.3);
        Glow(s, "under", 5, 0.35);
        s.Append("<radialGradient id=\"knob\" cx=\"0.4\" cy=\"0.35\" r=\"0.75\"><stop offset=\"0\" stop-color=\"#FFFFFF\"/><stop offset=\"1\" stop-color=\"#DCE4EE\"/></radialGradient>");
        s.Append("<linearGradient id=\"lit\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FFFFFF\" stop-opacity=\"0.55\"/><stop offset=\"0.5\" stop-color=\"#FFFFFF\" stop-opacity=\"0\"/></linearGradient>");
        s.Append("</defs>");
        Pad(s);

        // Little arrow heads at the four points show which ways the stick goes.
        for (var i = 0; i < 4; i++)
        {
            var lit = pushedUp && i == 0;
            s.Append($"<path d=\"M92 30 L100 20 L108 30 Z\" transform=\"rotate({i * 90} 100 100)\" fill=\"#FFFFFF\" stroke=\"#FFFFFF\" stroke-width=\"5\" stroke-linejoin=\"round\" opacity=\"{(lit ? "1" : "0.6")}\"/>");
        }

        var cy = pushedUp ? 62 : 100;
        if (pushedUp)
        {
            // The pad lights up on the side the knob leans to.
            s.Append("<circle cx=\"100\" cy=\"100\" r=\"89\" fill=\"url(#lit)\"/>");
        }

        s.Append($"<circle cx=\"100\" cy=\"{cy}\" r=\"44\" fill=\"#000\" filter=\"url(#under)\"/>");
        s.Append($"<circle cx=\"100\" cy=\"{cy}\" r=\"42\" fill=\"url(#knob)\" stroke=\"#FFFFFF\" stroke-width=\"3\"/>");
        s.Append($"<circle cx=\"100\" cy=\"{cy}\" r=\"30\" fill=\"none\" stroke=\"#C5D0DC\" stroke-width=\"3\"/>");
        if (pushedUp)
        {
            s.Append($"<path d=\"M100 {cy - 16} L116 {cy + 4} L106 {cy + 4} L106 {cy + 16} L94 {cy + 16} L94 {cy + 4} L84 {cy + 4} Z\" fill=\"#6F8FB8\" stroke=\"#6F8FB8\" stroke-width=\"5\" stroke-linejoin=\"round\"/>");
        }
        else
        {
            s.Append($"<circle cx=\"100\" cy=\"{cy}\" r=\"8\" fill=\"#C5D0DC\"/>");
        }

        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>The action button held down: sunk into its pad, lit from below, with a glow round it.</summary>
    public static string TriggerPressed()
    {
        var s = new StringBuilder();
        Art.Open(s, StickSize, StickSize);
        s.Append("<defs>");
        HaloFilter(s, "halo", 0, 3, 0.3);
        Glow(s, "glow", 4, 0.9);
        s.Append("<linearGradient id=\"sunk\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#E4612F\"/><stop offset=\"1\" stop-color=\"#FFA447\"/></linearGradient>");
        s.Append("<clipPath id=\"face\"><circle cx=\"100\" cy=\"100\" r=\"62\"/></clipPath>");
        s.Append("<filter id=\"inner\" x=\"-20%\" y=\"-20%\" width=\"140%\" height=\"140%\"><feGaussianBlur stdDeviation=\"5\"/></filter>");
        s.Append("</defs>");
        Pad(s);
        s.Append("<circle cx=\"100\" cy=\"100\" r=\"69\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"10\" filter=\"url(#glow)\"/>");
        s.Append("<circle cx=\"100\" cy=\"100\" r=\"62\" fill=\"url(#sunk)\"/>");

        // A shadow along the top edge inside: the face sits lower than its rim.
        s.Append("<g clip-path=\"url(#face)\"><circle cx=\"100\" cy=\"108\" r=\"66\" fill=\"none\" stroke=\"#7A2E14\" stroke-width=\"14\" opacity=\"0.45\" filter=\"url(#inner)\"/></g>");
        s.Append("<circle cx=\"100\" cy=\"100\" r=\"62\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"4\" opacity=\"0.85\"/>");
        s.Append($"<g transform=\"translate(100 101) scale(0.62)\" opacity=\"0.95\">{Art.MotifShape(Motif.Star, "#FFFFFF", "#FFFFFF")}</g>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>The controller demo's hero: a round, smiling blob with little ears and feet.</summary>
    public static string Character()
    {
        var s = new StringBuilder();
        Art.Open(s, CharacterSize, CharacterSize);
        s.Append("<defs>");
        s.Append("<radialGradient id=\"body\" cx=\"0.38\" cy=\"0.32\" r=\"0.8\"><stop offset=\"0\" stop-color=\"#CDB8FF\"/><stop offset=\"1\" stop-color=\"#8A66E0\"/></radialGradient>");
        s.Append("<filter id=\"ground\" x=\"-30%\" y=\"-100%\" width=\"160%\" height=\"300%\"><feGaussianBlur stdDeviation=\"2.5\"/></filter>");
        s.Append("</defs>");
        s.Append("<ellipse cx=\"64\" cy=\"119\" rx=\"36\" ry=\"5\" fill=\"#000\" opacity=\"0.22\" filter=\"url(#ground)\"/>");

        // Feet and ears sit behind the body.
        s.Append("<ellipse cx=\"45\" cy=\"112\" rx=\"14\" ry=\"8\" fill=\"#6E4CC2\"/><ellipse cx=\"83\" cy=\"112\" rx=\"14\" ry=\"8\" fill=\"#6E4CC2\"/>");
        s.Append("<ellipse cx=\"33\" cy=\"30\" rx=\"11\" ry=\"14\" transform=\"rotate(-24 33 30)\" fill=\"#8A66E0\"/><ellipse cx=\"95\" cy=\"30\" rx=\"11\" ry=\"14\" transform=\"rotate(24 95 30)\" fill=\"#8A66E0\"/>");
        s.Append("<ellipse cx=\"33\" cy=\"31\" rx=\"5\" ry=\"7\" transform=\"rotate(-24 33 31)\" fill=\"#FFB3B0\"/><ellipse cx=\"95\" cy=\"31\" rx=\"5\" ry=\"7\" transform=\"rotate(24 95 31)\" fill=\"#FFB3B0\"/>");
        s.Append("<ellipse cx=\"64\" cy=\"68\" rx=\"48\" ry=\"44\" fill=\"url(#body)\" stroke=\"#FFFFFF\" stroke-width=\"3\"/>");
        s.Append("<ellipse cx=\"64\" cy=\"86\" rx=\"26\" ry=\"20\" fill=\"#F0E9FF\" opacity=\"0.75\"/>");
        s.Append("<ellipse cx=\"46\" cy=\"40\" rx=\"14\" ry=\"7\" transform=\"rotate(-20 46 40)\" fill=\"#FFFFFF\" opacity=\"0.35\"/>");

        // Big friendly eyes, rosy cheeks and an open smile.
        s.Append("<ellipse cx=\"48\" cy=\"60\" rx=\"10\" ry=\"12\" fill=\"#FFFFFF\"/><ellipse cx=\"80\" cy=\"60\" rx=\"10\" ry=\"12\" fill=\"#FFFFFF\"/>");
        s.Append("<ellipse cx=\"50\" cy=\"62\" rx=\"6\" ry=\"7.5\" fill=\"#2B2F3A\"/><ellipse cx=\"82\" cy=\"62\" rx=\"6\" ry=\"7.5\" fill=\"#2B2F3A\"/>");
        s.Append("<circle cx=\"52.5\" cy=\"59\" r=\"2.4\" fill=\"#FFFFFF\"/><circle cx=\"84.5\" cy=\"59\" r=\"2.4\" fill=\"#FFFFFF\"/>");
        s.Append("<ellipse cx=\"36\" cy=\"76\" rx=\"7\" ry=\"4.5\" fill=\"#FF8A80\" opacity=\"0.65\"/><ellipse cx=\"92\" cy=\"76\" rx=\"7\" ry=\"4.5\" fill=\"#FF8A80\" opacity=\"0.65\"/>");
        s.Append("<path d=\"M53 76 Q64 90 75 76 Z\" fill=\"#7A2E3A\" stroke=\"#7A2E3A\" stroke-width=\"3\" stroke-linejoin=\"round\"/>");
        s.Append("<path d=\"M58 82.5 Q64 79 70 82.5 Q64 87 58 82.5 Z\" fill=\"#FF8A95\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>The stick's and trigger's base: a see-through disc with a white rim and a centred dark halo.</summary>
    private static void Pad(StringBuilder s)
    {
        s.Append("<g filter=\"url(#halo)\"><circle cx=\"100\" cy=\"100\" r=\"90\" fill=\"#FFFFFF\" fill-opacity=\"0.28\" stroke=\"#FFFFFF\" stroke-opacity=\"0.85\" stroke-width=\"6\"/></g>");
        s.Append("<circle cx=\"100\" cy=\"100\" r=\"78\" fill=\"none\" stroke=\"#FFFFFF\" stroke-opacity=\"0.35\" stroke-width=\"2\"/>");
    }

    /// <summary>A soft dark edge round whatever it is applied to, kept with the drawing itself.</summary>
    private static void HaloFilter(StringBuilder s, string id, double grow, double blur, double opacity)
    {
        s.Append($"<filter id=\"{id}\" x=\"-20%\" y=\"-20%\" width=\"140%\" height=\"140%\">");
        s.Append(grow > 0
            ? $"<feMorphology in=\"SourceAlpha\" operator=\"dilate\" radius=\"{Svg.N(grow)}\" result=\"grown\"/><feGaussianBlur in=\"grown\" stdDeviation=\"{Svg.N(blur)}\" result=\"blur\"/>"
            : $"<feGaussianBlur in=\"SourceAlpha\" stdDeviation=\"{Svg.N(blur)}\" result=\"blur\"/>");
        s.Append($"<feFlood flood-color=\"{Halo}\" flood-opacity=\"{Svg.N(opacity)}\"/><feComposite in2=\"blur\" operator=\"in\" result=\"halo\"/>");
        s.Append("<feMerge><feMergeNode in=\"halo\"/><feMergeNode in=\"SourceGraphic\"/></feMerge></filter>");
    }

    /// <summary>A blur only, for glows and centred shadows (the colour and strength come from what is blurred).</summary>
    private static void Glow(StringBuilder s, string id, double blur, double opacity) =>
        s.Append($"<filter id=\"{id}\" x=\"-30%\" y=\"-30%\" width=\"160%\" height=\"160%\"><feGaussianBlur stdDeviation=\"{Svg.N(blur)}\"/><feComponentTransfer><feFuncA type=\"linear\" slope=\"{Svg.N(opacity)}\"/></feComponentTransfer></filter>");
}
