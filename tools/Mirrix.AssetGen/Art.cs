/*
 * Builds complete SVG documents as strings, one method per kind of picture; turning them into
 * pixels is left to the caller. A drawing method starts a StringBuilder with Open, writes a defs
 * block whose gradients and filters the later shapes refer to by id, adds the shapes from back to
 * front, since SVG paints later elements over earlier ones, and closes the root itself. Shadow,
 * WarmBall and Badge append fragments to that builder, while Star, StarPath and MotifShape return
 * fragments to be placed inside it. No state is kept between calls, and the one random sequence is
 * seeded from an argument.
 */
using System.Text;

namespace Mirrix.AssetGen;

/// <summary>
/// Our own drawings as SVG text: card backs and the face-up plate, thumbs, backgrounds, buttons and the site's logo. Everything is
/// rounded and soft, in the set's colours, so the emoji on the card fronts are the brightest things on screen.
/// </summary>
public static class Art
{
    /// <summary>
    /// Each size is both the pixel size and the viewBox, so one unit is one pixel. The shapes'
    /// coordinates are written out for these values: doubling CardBackSize alone would leave the
    /// card in the top left quarter of the canvas.
    /// </summary>
    public const int CardBackSize = 210;
    public const int ThumbSize = 200;
    public const int ButtonSize = 120;
    /// <summary>
    /// The hill paths in Background spell out 2100 and 1200 themselves, so a new width or height
    /// has to be carried into them too.
    /// </summary>
    public const int BackgroundWidth = 2100;
    public const int BackgroundHeight = 1200;
    public const int LogoSize = 512;
    /// <summary>
    /// Half of this size is the centre handed to WarmBall, 110 here, 75 for AlbumSize and 60 for
    /// ButtonSize; the pairs must change together.
    /// </summary>
    public const int PlaySize = 220;
    public const int AlbumSize = 150;
    public const int StickerPlaceSize = 120;

    /// <summary>The game's own buttons (not a set's): warm and bright, to stand out on the sky and on the menu's yellow.</summary>
    private const string WarmTop = "#FFB546";
    /// <summary>
    /// The foot of the ball's gradient, reused flat for the house's door and the album's spine,
    /// which therefore follow a change made here.
    /// </summary>
    private const string WarmBottom = "#F4703A";
    /// <summary>
    /// Used at 0.3 opacity for the lowered copies that act as shadows under the play triangle and
    /// the album's pages.
    /// </summary>
    private const string WarmDark = "#C4522A";

    /// <summary>
    /// Fill of the scattered motifs on a card back. The group's 0.3 opacity, not this colour, makes
    /// them faint.
    /// </summary>
    private const string Ink = "#FFFFFF";

    /// <summary>
    /// Stacks shadow, face, clipped motifs, frame and medallion in that order; the medallion has to
    /// come after the scatter to hide the motifs beneath it.
    /// </summary>
    public static string CardBack(Theme t)
    {
        var s = new StringBuilder();
        Open(s, CardBackSize, CardBackSize);
        s.Append("<defs>");
        s.Append($"<linearGradient id=\"face\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"{t.Primary}\"/><stop offset=\"1\" stop-color=\"{t.PrimaryDark}\"/></linearGradient>");
        // The same rectangle as the white frame drawn below. The frame's stroke runs 3 units to
        // either side of this edge and so covers the cut motifs; move one and the other must
        // follow.
        s.Append("<clipPath id=\"inside\"><rect x=\"17\" y=\"15\" width=\"176\" height=\"176\" rx=\"22\"/></clipPath>");
        Shadow(s, "shadow", 2.5, 0.28);
        s.Append("</defs>");

        // Exactly as large as the face painted over it, so only the blurred rim shows. The card
        // leaves 5 units free above and 9 below.
        s.Append("<rect x=\"7\" y=\"5\" width=\"196\" height=\"196\" rx=\"30\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append("<rect x=\"7\" y=\"5\" width=\"196\" height=\"196\" rx=\"30\" fill=\"url(#face)\"/>");

        // A scatter of the set's little motif, tilted in turn, makes the back clearly a back.
        s.Append("<g clip-path=\"url(#inside)\" opacity=\"0.3\">");
        // Six steps of 33 units cover the clipped square. In a shifted row the last centre is 22 +
        // 165 + 16.5 = 203.5, beyond the clip's right edge at 193, and the clip keeps it off the
        // rim.
        for (var row = 0; row < 6; row++)
        {
            for (var col = 0; col < 6; col++)
            {
                // Odd rows move right by half a step, which sets the motifs like bricks instead of
                // in straight columns.
                var x = 22 + (col * 33) + (row % 2 == 0 ? 0 : 16.5);
                var y = 20 + (row * 33);
                // Alternates like a chessboard: row 0, column 0 turns by -18 degrees, its
                // neighbours to the right and below by +18.
                var angle = ((row + col) % 2 == 0 ? -1 : 1) * 18;
                // The transforms work from right to left: the motif is shrunk, turned, then moved.
                // It is centred on 0,0, so it turns in place; with the move on the right it would
                // swing round the card's corner.
                s.Append($"<g transform=\"translate({Svg.N(x)} {Svg.N(y)}) rotate({angle}) scale(0.15)\">{MotifShape(t.Motif, Ink, t.PrimaryDark)}</g>");
            }
        }

        s.Append("</g>");
        s.Append("<rect x=\"17\" y=\"15\" width=\"176\" height=\"176\" rx=\"22\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"6\" opacity=\"0.9\"/>");

        // The middle medallion: light, so a picture laid over the back still reads.
        s.Append($"<circle cx=\"105\" cy=\"103\" r=\"60\" fill=\"#FFFFFF\" stroke=\"{t.Accent}\" stroke-width=\"7\"/>");
        // At 0.72 a motif about 100 wide takes some 72 units of the medallion's 120. Its detail
        // colour is the medallion's own white, so details look cut out.
        s.Append($"<g transform=\"translate(105 104) scale(0.72)\">{MotifShape(t.Motif, t.Primary, "#FFFFFF")}</g>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>
    /// The face-up plate: the card back's very outline, in warm white, so a turned card keeps its shape and any
    /// set's picture sits on it. Its shadow is faint because the back's lies under it already.
    /// </summary>
    public static string CardFace()
    {
        var s = new StringBuilder();
        Open(s, CardBackSize, CardBackSize);
        s.Append("<defs>");
        // Ids such as "face" come back in other drawings with other colours. That works because
        // each drawing is a document of its own; two of them pasted into one would clash.
        s.Append("<linearGradient id=\"face\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FFFFFF\"/><stop offset=\"1\" stop-color=\"#FFF6E6\"/></linearGradient>");
        Shadow(s, "shadow", 2.5, 0.12);
        s.Append("</defs>");
        s.Append("<rect x=\"7\" y=\"5\" width=\"196\" height=\"196\" rx=\"30\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append("<rect x=\"7\" y=\"5\" width=\"196\" height=\"196\" rx=\"30\" fill=\"url(#face)\"/>");
        // Inset by half the stroke so the line's outer edge falls on the card's edge: 7 + 2.5 =
        // 9.5, 196 - 5 = 191, and the radius 30 - 2.5 = 27.5.
        s.Append("<rect x=\"9.5\" y=\"7.5\" width=\"191\" height=\"191\" rx=\"27.5\" fill=\"none\" stroke=\"#E9DDC9\" stroke-width=\"5\"/>");
        // Lies where the card back has its white frame, so the two sides line up when a card
        // turns.
        s.Append("<rect x=\"17\" y=\"15\" width=\"176\" height=\"176\" rx=\"22\" fill=\"none\" stroke=\"#F1E8D8\" stroke-width=\"2.5\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>
    /// Puts one emoji on a tile in the set's colours. The pale disc goes under the emoji and the
    /// small motif over it, in the lower right corner.
    /// </summary>
    public static string Thumb(Theme t, Icon icon)
    {
        var s = new StringBuilder();
        Open(s, ThumbSize, ThumbSize);
        s.Append("<defs>");
        s.Append($"<linearGradient id=\"tile\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"{t.PrimaryLight}\"/><stop offset=\"1\" stop-color=\"{t.Primary}\"/></linearGradient>");
        Shadow(s, "shadow", 3, 0.28);
        s.Append("</defs>");
        s.Append("<rect x=\"8\" y=\"6\" width=\"184\" height=\"184\" rx=\"38\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append("<rect x=\"8\" y=\"6\" width=\"184\" height=\"184\" rx=\"38\" fill=\"url(#tile)\"/>");
        s.Append("<rect x=\"16\" y=\"14\" width=\"168\" height=\"168\" rx=\"31\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"5\" opacity=\"0.85\"/>");
        s.Append("<circle cx=\"100\" cy=\"98\" r=\"70\" fill=\"#FFFFFF\" opacity=\"0.75\"/>");
        // The numbers centre the emoji on the disc above: 37 + 126 / 2 = 100 and 35 + 126 / 2 =
        // 98.
        s.Append(icon.Embed(37, 35, 126, "thumb_"));
        s.Append($"<g transform=\"translate(160 154) scale(0.22)\">{MotifShape(t.Motif, t.Accent, t.PrimaryDark)}</g>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>
    /// The theme gives the colours and the motif; setIndex only seeds the dots. Blobs, hills and
    /// marks keep the same places in every set.
    /// </summary>
    public static string Background(Theme t, int setIndex)
    {
        const int w = BackgroundWidth;
        const int h = BackgroundHeight;
        var s = new StringBuilder();
        Open(s, w, h);
        s.Append("<defs>");
        s.Append($"<linearGradient id=\"sky\" x1=\"0\" y1=\"0\" x2=\"0.25\" y2=\"1\"><stop offset=\"0\" stop-color=\"{t.BackgroundTop}\"/><stop offset=\"1\" stop-color=\"{t.BackgroundBottom}\"/></linearGradient>");
        s.Append("<filter id=\"soft\" x=\"-20%\" y=\"-20%\" width=\"140%\" height=\"140%\"><feGaussianBlur stdDeviation=\"18\"/></filter>");
        s.Append("</defs>");
        s.Append($"<rect width=\"{w}\" height=\"{h}\" fill=\"url(#sky)\"/>");

        // A few big, blurred blobs: colour without anything to look at.
        var blobs = new (double X, double Y, double R, double Opacity)[]
        {
            (310, 330, 220, 0.32), (1790, 380, 250, 0.28), (1480, 880, 220, 0.22), (430, 860, 170, 0.2), (1060, 250, 130, 0.16),
        };
        // The blur sits on the group, so the filter's 20 percent margin is taken from the box
        // round all the blobs: 198 units above and below, far more than a blur of 18 spreads.
        // Filtering each circle alone would blur several times and give each a much smaller
        // margin.
        s.Append("<g filter=\"url(#soft)\">");
        foreach (var (x, y, r, opacity) in blobs)
        {
            s.Append($"<circle cx=\"{Svg.N(x)}\" cy=\"{Svg.N(y)}\" r=\"{Svg.N(r)}\" fill=\"{t.Shape}\" opacity=\"{Svg.N(opacity)}\"/>");
        }

        s.Append("</g>");

        // Gentle hills along the bottom, two layers.
        s.Append($"<path d=\"M0 1010 C 300 930 560 960 820 1000 S 1380 1060 1640 990 S 2000 930 2100 960 L 2100 1200 L 0 1200 Z\" fill=\"{t.Shape}\" opacity=\"0.28\"/>");
        // Both hill layers are translucent in one colour, so where they overlap the tint grows to
        // about 0.5: 1 - 0.72 x 0.7.
        s.Append($"<path d=\"M0 1090 C 380 1030 700 1080 1050 1100 S 1700 1040 2100 1080 L 2100 1200 L 0 1200 Z\" fill=\"{t.Shape}\" opacity=\"0.3\"/>");

        // A handful of the set's motif, faint, near the edges where no card lies.
        var marks = new (double X, double Y, double Scale, double Angle)[]
        {
            (120, 560, 0.55, -14), (1990, 620, 0.6, 12), (700, 90, 0.4, 10), (1560, 110, 0.45, -10), (1000, 1140, 0.35, 8),
        };
        foreach (var (x, y, scale, angle) in marks)
        {
            // Opacity is set on the group, not on the shapes, so a motif made of overlapping parts
            // fades as one piece and shows no darker seams.
            s.Append($"<g opacity=\"0.16\" transform=\"translate({Svg.N(x)} {Svg.N(y)}) rotate({Svg.N(angle)}) scale({Svg.N(scale)})\">{MotifShape(t.Motif, t.PrimaryDark, t.BackgroundTop)}</g>");
        }

        // Sparse soft dots; positions fixed per set so a rerun draws the same picture.
        var random = new Random(1000 + setIndex);
        // Dots come last and lie over the hills and marks.
        for (var i = 0; i < 18; i++)
        {
            // The three draws per dot must keep their order, and an extra one would move all later
            // dots. The upper bound is exclusive: x runs from 40 to 2059 and the radius from 6 to
            // 15, so a dot stays at least 25 units from the edge.
            var x = random.Next(40, w - 40);
            var y = random.Next(40, h - 40);
            var r = random.Next(6, 16);
            s.Append($"<circle cx=\"{x}\" cy=\"{y}\" r=\"{r}\" fill=\"#FFFFFF\" opacity=\"0.55\"/>");
        }

        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>
    /// Selects the arrow in Button. The switch there has no default, so a new value needs its own
    /// case or the ball stays bare.
    /// </summary>
    public enum ButtonKind
    {
        Back,
        Next,
        Prev,
    }

    /// <summary>
    /// Draws the same ball as WarmBall does for radius 50, but in the set's colours and with the
    /// numbers written out. A change to the ball's shape belongs in both, or the home button stops
    /// matching.
    /// </summary>
    public static string Button(Theme t, ButtonKind kind)
    {
        var s = new StringBuilder();
        Open(s, ButtonSize, ButtonSize);
        s.Append("<defs>");
        s.Append($"<linearGradient id=\"ball\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"{t.Primary}\"/><stop offset=\"1\" stop-color=\"{t.PrimaryDark}\"/></linearGradient>");
        Shadow(s, "shadow", 2.5, 0.3);
        s.Append("</defs>");
        // The shadow's centre is one unit below 60 and the ball's one above, so a little more
        // shadow shows at the bottom.
        s.Append("<circle cx=\"60\" cy=\"61\" r=\"50\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append("<circle cx=\"60\" cy=\"59\" r=\"50\" fill=\"url(#ball)\"/>");
        // A stroke of 5 on radius 45 covers 42.5 to 47.5, leaving a 2.5 wide rim of the ball's
        // colour outside the ring.
        s.Append("<circle cx=\"60\" cy=\"59\" r=\"45\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"5\" opacity=\"0.9\"/>");
        s.Append("<ellipse cx=\"52\" cy=\"34\" rx=\"24\" ry=\"10\" fill=\"#FFFFFF\" opacity=\"0.22\"/>");

        // For the shafts only; the heads are filled triangles whose stroke of 8 rounds the corners
        // and adds 4 units all round.
        const string arrow = "fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"12\" stroke-linecap=\"round\" stroke-linejoin=\"round\"";
        switch (kind)
        {
            case ButtonKind.Back:
                // A curved "go back" arrow: the tail bends round like a U-turn.
                s.Append($"<path d=\"M44 50 L72 50 C84 50 90 58 90 68 C90 78 84 84 72 84 L58 84\" {arrow}/>");
                // The shaft starts at x 44, inside this head, which spans 34 to 50, so the two
                // join without a gap.
                s.Append("<path d=\"M50 34 L34 50 L50 66 Z\" fill=\"#FFFFFF\" stroke=\"#FFFFFF\" stroke-width=\"8\" stroke-linejoin=\"round\"/>");
                break;
            case ButtonKind.Next:
                s.Append($"<path d=\"M34 59 L72 59\" {arrow}/>");
                s.Append("<path d=\"M64 39 L86 59 L64 79 Z\" fill=\"#FFFFFF\" stroke=\"#FFFFFF\" stroke-width=\"8\" stroke-linejoin=\"round\"/>");
                // With its stroke the badge reaches 18 units from its centre: right to 114 and up
                // to 4, just inside the canvas.
                Badge(s, t, 96, 22, plus: true);
                break;
            case ButtonKind.Prev:
                // Next mirrored about the middle, each x becoming 120 - x: the shaft's 34 and 72
                // turn into 86 and 48, the badge's 96 into 24.
                s.Append($"<path d=\"M48 59 L86 59\" {arrow}/>");
                s.Append("<path d=\"M56 39 L34 59 L56 79 Z\" fill=\"#FFFFFF\" stroke=\"#FFFFFF\" stroke-width=\"8\" stroke-linejoin=\"round\"/>");
                Badge(s, t, 24, 22, plus: false);
                break;
        }

        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>The home screen's big "play": a white rounded triangle on a warm ball.</summary>
    public static string PlayButton()
    {
        var s = new StringBuilder();
        Open(s, PlaySize, PlaySize);
        // 110 is also the mean of the triangle's corners, (88 + 88 + 154) / 3, so the mark
        // balances on the ball.
        WarmBall(s, 110, 96);

        // Drawn a little right of centre: a triangle's weight sits at a third of its width.
        const string triangle = "M88 68 L88 152 L154 110 Z";
        // A copy 4 units lower, painted first so that only its lower edge shows. Both use the one
        // constant and cannot drift apart.
        s.Append($"<path d=\"{triangle}\" transform=\"translate(0 4)\" fill=\"{WarmDark}\" stroke=\"{WarmDark}\" stroke-width=\"20\" stroke-linejoin=\"round\" opacity=\"0.3\"/>");
        // The stroke of 20 in the fill's own colour rounds the corners and makes the triangle 10
        // units larger on each side.
        s.Append($"<path d=\"{triangle}\" fill=\"#FFFFFF\" stroke=\"#FFFFFF\" stroke-width=\"20\" stroke-linejoin=\"round\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>Back to the home screen: a little house, the same ball as the sets' buttons but in the game's warm colours.</summary>
    public static string HomeButton()
    {
        var s = new StringBuilder();
        Open(s, ButtonSize, ButtonSize);
        WarmBall(s, 60, 50);
        s.Append("<path d=\"M60 31 L87 56 L33 56 Z\" fill=\"#FFFFFF\" stroke=\"#FFFFFF\" stroke-width=\"9\" stroke-linejoin=\"round\"/>");
        // The walls begin at 52, above the roof's base at 56, so the white parts merge. The door
        // below ends at 86, level with the walls.
        s.Append("<rect x=\"39\" y=\"52\" width=\"42\" height=\"34\" rx=\"5\" fill=\"#FFFFFF\"/>");
        s.Append($"<rect x=\"53\" y=\"66\" width=\"14\" height=\"20\" rx=\"5\" fill=\"{WarmBottom}\"/>");
        s.Append("<rect x=\"72\" y=\"30\" width=\"9\" height=\"16\" rx=\"3\" fill=\"#FFFFFF\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>The sticker album on the home screen: an open book with a star stuck on its page, on the warm ball.</summary>
    public static string AlbumButton()
    {
        var s = new StringBuilder();
        Open(s, AlbumSize, AlbumSize);
        WarmBall(s, 75, 63);
        // The two dark paths repeat the white pages' outlines 3 units lower, so a change to a page
        // has to be made in its shadow as well.
        s.Append($"<path d=\"M75 50 C62 42 46 40 33 43 L33 103 C46 100 62 102 75 110 Z\" fill=\"{WarmDark}\" opacity=\"0.3\" transform=\"translate(0 3)\"/>");
        s.Append($"<path d=\"M75 50 C88 42 104 40 117 43 L117 103 C104 100 88 102 75 110 Z\" fill=\"{WarmDark}\" opacity=\"0.3\" transform=\"translate(0 3)\"/>");
        s.Append("<path d=\"M75 50 C62 42 46 40 33 43 L33 103 C46 100 62 102 75 110 Z\" fill=\"#FFFFFF\" stroke=\"#FFFFFF\" stroke-width=\"5\" stroke-linejoin=\"round\"/>");
        // The left page mirrored about the spine at x 75, in a slightly darker cream that sets the
        // halves apart.
        s.Append("<path d=\"M75 50 C88 42 104 40 117 43 L117 103 C104 100 88 102 75 110 Z\" fill=\"#FFF4E2\" stroke=\"#FFFFFF\" stroke-width=\"5\" stroke-linejoin=\"round\"/>");
        // Drawn after the pages, whose edges meet here, and kept 2 units short of the fold at both
        // ends.
        s.Append($"<path d=\"M75 52 L75 108\" stroke=\"{WarmBottom}\" stroke-width=\"3\" stroke-linecap=\"round\" opacity=\"0.6\"/>");
        s.Append($"<path d=\"{Star(96, 72, 15, 6.5)}\" fill=\"{WarmTop}\" stroke=\"{WarmBottom}\" stroke-width=\"2.5\" stroke-linejoin=\"round\"/>");
        s.Append($"<rect x=\"43\" y=\"62\" width=\"22\" height=\"22\" rx=\"5\" fill=\"{WarmBottom}\" opacity=\"0.75\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>An album's empty place, drawn white so the page tints it: a faint rounded card with a dashed edge.</summary>
    public static string StickerPlace()
    {
        var s = new StringBuilder();
        Open(s, StickerPlaceSize, StickerPlaceSize);
        s.Append("<rect x=\"6\" y=\"6\" width=\"108\" height=\"108\" rx=\"20\" fill=\"#FFFFFF\" opacity=\"0.35\"/>");
        // Round caps lengthen each dash by half the stroke at both ends: 12 and 9 appear as dashes
        // of 17 with gaps of 4. With a wider stroke the gaps would close.
        s.Append("<rect x=\"6\" y=\"6\" width=\"108\" height=\"108\" rx=\"20\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"5\" stroke-dasharray=\"12 9\" stroke-linecap=\"round\"/>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>A five-pointed star around (cx, cy) as a path.</summary>
    private static string Star(double cx, double cy, double outer, double inner)
    {
        var d = new StringBuilder();
        // Ten corners, tips and notches in turn, 36 degrees apart.
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at -90 degrees, which points up because y grows downwards in SVG. For
            // Star(96, 72, 15, 6.5) the first tip is at 96, 57 and the first notch near 99.8,
            // 66.7.
            var a = (Math.PI / 5 * i) - (Math.PI / 2);
            d.Append(i == 0 ? 'M' : 'L').Append(Svg.N(cx + (r * Math.Cos(a)))).Append(' ').Append(Svg.N(cy + (r * Math.Sin(a)))).Append(' ');
        }

        return d.Append('Z').ToString();
    }

    /// <summary>The button ball of <see cref="Button"/>, at any size, in the warm colours.</summary>
    private static void WarmBall(StringBuilder s, double c, double r)
    {
        // Measures are given for a ball of radius 50 and multiplied by k: 1 for the home button,
        // 1.26 for the album, 1.92 for play.
        var k = r / 50;
        // Writes its own defs block with the ids "ball" and "shadow", so call it once per
        // document, after Open and before the shapes that lie on the ball.
        s.Append("<defs>");
        s.Append($"<linearGradient id=\"ball\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"{WarmTop}\"/><stop offset=\"1\" stop-color=\"{WarmBottom}\"/></linearGradient>");
        Shadow(s, "shadow", 2.5 * k, 0.3);
        s.Append("</defs>");
        s.Append($"<circle cx=\"{Svg.N(c)}\" cy=\"{Svg.N(c + k)}\" r=\"{Svg.N(r)}\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append($"<circle cx=\"{Svg.N(c)}\" cy=\"{Svg.N(c - k)}\" r=\"{Svg.N(r)}\" fill=\"url(#ball)\"/>");
        s.Append($"<circle cx=\"{Svg.N(c)}\" cy=\"{Svg.N(c - k)}\" r=\"{Svg.N(r - (5 * k))}\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"{Svg.N(5 * k)}\" opacity=\"0.9\"/>");
        // For centre 60 and radius 50 this gives 52, 34, 24 and 10, the highlight written out in
        // Button.
        s.Append($"<ellipse cx=\"{Svg.N(c - (8 * k))}\" cy=\"{Svg.N(c - (26 * k))}\" rx=\"{Svg.N(24 * k)}\" ry=\"{Svg.N(10 * k)}\" fill=\"#FFFFFF\" opacity=\"0.22\"/>");
    }

    /// <summary>The site's badge: a round, smiling sun-child with the name underneath.</summary>
    public static string Logo()
    {
        var s = new StringBuilder();
        Open(s, LogoSize, LogoSize);
        s.Append("<defs>");
        s.Append("<linearGradient id=\"disc\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#7FD8F8\"/><stop offset=\"1\" stop-color=\"#3F8FE0\"/></linearGradient>");
        s.Append("<radialGradient id=\"face\" cx=\"0.42\" cy=\"0.38\" r=\"0.7\"><stop offset=\"0\" stop-color=\"#FFE58A\"/><stop offset=\"1\" stop-color=\"#FFB938\"/></radialGradient>");
        Shadow(s, "shadow", 6, 0.3);
        s.Append("</defs>");
        // 8 units below the disc, and its lower edge at 498 still leaves room for the blur within
        // 512.
        s.Append("<circle cx=\"256\" cy=\"262\" r=\"236\" fill=\"#000\" filter=\"url(#shadow)\"/>");
        s.Append("<circle cx=\"256\" cy=\"254\" r=\"236\" fill=\"url(#disc)\"/>");
        s.Append("<circle cx=\"256\" cy=\"254\" r=\"220\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"10\" opacity=\"0.9\"/>");

        // Rays: rounded petals round the face.
        for (var i = 0; i < 12; i++)
        {
            // An even number of rays lets the two colours alternate all the way round with no
            // equal neighbours.
            var color = i % 2 == 0 ? "#FFD166" : "#FF9F6E";
            // Each ray is the top one turned about the face's centre. It runs from y 72 to 118
            // while the face with its stroke begins at 104, so the lowest 14 units are hidden; the
            // face must be painted afterwards.
            s.Append($"<g transform=\"rotate({i * 30} 256 200)\"><rect x=\"243\" y=\"72\" width=\"26\" height=\"46\" rx=\"13\" fill=\"{color}\"/></g>");
        }

        s.Append("<circle cx=\"256\" cy=\"200\" r=\"92\" fill=\"url(#face)\" stroke=\"#FFFFFF\" stroke-width=\"8\"/>");
        s.Append("<ellipse cx=\"222\" cy=\"186\" rx=\"13\" ry=\"18\" fill=\"#4A3B2A\"/><ellipse cx=\"290\" cy=\"186\" rx=\"13\" ry=\"18\" fill=\"#4A3B2A\"/>");
        s.Append("<circle cx=\"226\" cy=\"179\" r=\"5\" fill=\"#FFFFFF\"/><circle cx=\"294\" cy=\"179\" r=\"5\" fill=\"#FFFFFF\"/>");
        s.Append("<ellipse cx=\"200\" cy=\"222\" rx=\"16\" ry=\"10\" fill=\"#FF8A80\" opacity=\"0.7\"/><ellipse cx=\"312\" cy=\"222\" rx=\"16\" ry=\"10\" fill=\"#FF8A80\" opacity=\"0.7\"/>");
        s.Append("<path d=\"M222 228 Q256 262 290 228\" fill=\"none\" stroke=\"#4A3B2A\" stroke-width=\"9\" stroke-linecap=\"round\"/>");

        // The text stays text, so whatever renders the SVG must be able to find the Andika font or
        // it will use another. The stroke is painted before the fill, so only its outer 7 units
        // show and the letters keep their thickness.
        s.Append("<text x=\"256\" y=\"420\" text-anchor=\"middle\" font-family=\"Andika\" font-weight=\"bold\" font-size=\"104\" fill=\"#FFFFFF\" stroke=\"#2B63B0\" stroke-width=\"14\" stroke-linejoin=\"round\" paint-order=\"stroke\">Tolbin</text>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>The motif centred on 0,0 within about 100 x 100.</summary>
    public static string MotifShape(Motif motif, string fill, string detail) => motif switch
    {
        Motif.Paw =>
            $"<g fill=\"{fill}\"><ellipse cx=\"0\" cy=\"16\" rx=\"24\" ry=\"20\"/><ellipse cx=\"-30\" cy=\"-8\" rx=\"10\" ry=\"13\"/>" +
            "<ellipse cx=\"-12\" cy=\"-30\" rx=\"10\" ry=\"13\"/><ellipse cx=\"12\" cy=\"-30\" rx=\"10\" ry=\"13\"/><ellipse cx=\"30\" cy=\"-8\" rx=\"10\" ry=\"13\"/></g>",
        Motif.Heart =>
            $"<path d=\"M0 40 C-10 32 -46 10 -46 -12 C-46 -32 -30 -42 -18 -42 C-8 -42 -2 -36 0 -30 C2 -36 8 -42 18 -42 C30 -42 46 -32 46 -12 C46 10 10 32 0 40 Z\" fill=\"{fill}\"/>",
        Motif.Wheel =>
            $"<circle r=\"44\" fill=\"{fill}\"/><circle r=\"24\" fill=\"{detail}\"/><circle r=\"9\" fill=\"{fill}\"/>" +
            $"<g fill=\"{fill}\"><circle cx=\"0\" cy=\"-17\" r=\"4\"/><circle cx=\"0\" cy=\"17\" r=\"4\"/><circle cx=\"-17\" cy=\"0\" r=\"4\"/><circle cx=\"17\" cy=\"0\" r=\"4\"/></g>",
        Motif.Star =>
            $"<path d=\"{StarPath(44, 20)}\" fill=\"{fill}\" stroke=\"{fill}\" stroke-width=\"10\" stroke-linejoin=\"round\"/>",
        Motif.Leaf =>
            $"<path d=\"M0 -46 C30 -30 36 10 0 46 C-36 10 -30 -30 0 -46 Z\" fill=\"{fill}\"/>" +
            $"<path d=\"M0 -30 L0 40\" stroke=\"{detail}\" stroke-width=\"6\" stroke-linecap=\"round\"/>",
        Motif.Drop =>
            $"<path d=\"M0 -46 C14 -24 34 -4 34 16 C34 36 18 46 0 46 C-18 46 -34 36 -34 16 C-34 -4 -14 -24 0 -46 Z\" fill=\"{fill}\"/>" +
            $"<ellipse cx=\"-13\" cy=\"16\" rx=\"7\" ry=\"11\" fill=\"{detail}\" opacity=\"0.8\"/>",
        Motif.Flower =>
            $"<g fill=\"{fill}\">" + string.Concat(Enumerable.Range(0, 5).Select(i => $"<circle cx=\"{Svg.N(26 * Math.Sin(i * Math.PI * 0.4))}\" cy=\"{Svg.N(-26 * Math.Cos(i * Math.PI * 0.4))}\" r=\"19\"/>")) +
            $"</g><circle r=\"15\" fill=\"{detail}\"/>",
        Motif.Candy =>
            $"<g fill=\"{fill}\"><path d=\"M-26 0 L-46 -20 L-46 20 Z\" stroke=\"{fill}\" stroke-width=\"8\" stroke-linejoin=\"round\"/>" +
            $"<path d=\"M26 0 L46 -20 L46 20 Z\" stroke=\"{fill}\" stroke-width=\"8\" stroke-linejoin=\"round\"/><circle r=\"28\"/></g>" +
            $"<circle cx=\"-9\" cy=\"-9\" r=\"8\" fill=\"{detail}\" opacity=\"0.8\"/>",
        Motif.Block =>
            $"<g fill=\"{fill}\"><rect x=\"-46\" y=\"2\" width=\"42\" height=\"42\" rx=\"8\"/><rect x=\"4\" y=\"2\" width=\"42\" height=\"42\" rx=\"8\"/>" +
            "<rect x=\"-21\" y=\"-46\" width=\"42\" height=\"42\" rx=\"8\"/></g>" +
            $"<g fill=\"{detail}\"><circle cx=\"-25\" cy=\"23\" r=\"8\"/><circle cx=\"25\" cy=\"23\" r=\"8\"/><circle cy=\"-25\" r=\"8\"/></g>",
        Motif.Note =>
            $"<g fill=\"{fill}\"><ellipse cx=\"-12\" cy=\"28\" rx=\"20\" ry=\"15\" transform=\"rotate(-20 -12 28)\"/><rect x=\"2\" y=\"-44\" width=\"9\" height=\"74\" rx=\"4\"/>" +
            "<path d=\"M6 -44 C22 -40 34 -30 34 -10 C28 -22 18 -26 6 -26 Z\"/></g>",
        Motif.Ball =>
            $"<circle r=\"44\" fill=\"{fill}\"/><path d=\"M-44 0 L44 0 M0 -44 L0 44 M-30 -32 Q-10 0 -30 32 M30 -32 Q10 0 30 32\" fill=\"none\" stroke=\"{detail}\" stroke-width=\"5\" stroke-linecap=\"round\"/>",
        Motif.House =>
            $"<path d=\"M0 -44 L44 -4 L32 -4 L32 40 L-32 40 L-32 -4 L-44 -4 Z\" fill=\"{fill}\" stroke=\"{fill}\" stroke-width=\"6\" stroke-linejoin=\"round\"/>" +
            $"<rect x=\"-10\" y=\"12\" width=\"20\" height=\"28\" rx=\"4\" fill=\"{detail}\"/>",
        _ => throw new ArgumentOutOfRangeException(nameof(motif)),
    };

    /// <summary>
    /// The star motif's outline, with the same corners as Star but about 0,0 and set 4 lower to
    /// suit MotifShape.
    /// </summary>
    private static string StarPath(double outer, double inner)
    {
        var d = new StringBuilder();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (-Math.PI / 2) + (i * Math.PI / 5);
            // A five-pointed star reaches higher than it goes low: -44 to about 35.6. Adding 4
            // gives -40 to 39.6, which centres it by height.
            d.Append(i == 0 ? 'M' : 'L').Append(Svg.N(r * Math.Cos(a))).Append(' ').Append(Svg.N((r * Math.Sin(a)) + 4)).Append(' ');
        }

        return d.Append('Z').ToString();
    }

    /// <summary>
    /// Draws a minus, and for plus a second bar across it. Both bars are 18 by 6 about x, y, hence
    /// the offsets of 9 and 3. It must come after the button's own shapes to lie on top.
    /// </summary>
    private static void Badge(StringBuilder s, Theme t, double x, double y, bool plus)
    {
        s.Append($"<circle cx=\"{Svg.N(x)}\" cy=\"{Svg.N(y)}\" r=\"16\" fill=\"{t.Accent}\" stroke=\"#FFFFFF\" stroke-width=\"4\"/>");
        s.Append($"<rect x=\"{Svg.N(x - 9)}\" y=\"{Svg.N(y - 3)}\" width=\"18\" height=\"6\" rx=\"3\" fill=\"{t.PrimaryDark}\"/>");
        if (plus)
        {
            s.Append($"<rect x=\"{Svg.N(x - 3)}\" y=\"{Svg.N(y - 9)}\" width=\"6\" height=\"18\" rx=\"3\" fill=\"{t.PrimaryDark}\"/>");
        }
    }

    /// <summary>
    /// Only defines the filter, so it belongs inside defs; a shape then names the id. The blur
    /// comes first, then alpha is multiplied by the slope: solid black at 0.3 becomes a 30 percent
    /// shadow. That is why the shadow shapes carry no opacity of their own.
    /// </summary>
    internal static void Shadow(StringBuilder s, string id, double blur, double opacity) =>
        s.Append($"<filter id=\"{id}\" x=\"-20%\" y=\"-20%\" width=\"140%\" height=\"140%\"><feGaussianBlur stdDeviation=\"{Svg.N(blur)}\"/><feComponentTransfer><feFuncA type=\"linear\" slope=\"{Svg.N(opacity)}\"/></feComponentTransfer></filter>");

    /// <summary>
    /// Leaves the root element open; the caller appends the closing tag. The xlink prefix is
    /// declared here so that an embedded fragment may use it.
    /// </summary>
    internal static void Open(StringBuilder s, int width, int height) =>
        s.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">");
}
