/*
 * Checks how a Text is fitted to its box and how its backdrop plate is coloured and placed. Host
 * puts one right-aligned text named nick, font size 20, in a 200 by 40 box; the tests then compare
 * the component's own results with the draw commands of the last frame. Contrast is used to judge
 * the plate and has its own test with known ratios.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

/// <summary>
/// One-line texts shrink, then end in an ellipsis, never wrapping; plates sit behind texts that ask for one.
/// Headless, every character is half the font size wide, so a 200-unit box holds 20 characters at size 20.
/// </summary>
public sealed class TextFitTests
{
    /// <summary>
    /// A character takes half the font size, so 25 characters fit at 200 / 12.5 = 16. The
    /// 52-character value would need less than the minimum of 12; at 12 a character takes 6 units,
    /// 33 fit, and the line keeps 32 letters plus the ellipsis.
    /// </summary>
    [Theory]
    [InlineData("Žofka", 20f, "Žofka")]
    [InlineData("abcdefghijklmnopqrst", 19.9f, "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrstuvwxy", 15.9f, "abcdefghijklmnopqrstuvwxy")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz", 12f, "abcdefghijklmnopqrstuvwxyzabcdef…")]
    [InlineData("Ema Žofie Dlouhojménová Nejdelší", 12.4f, "Ema Žofie Dlouhojménová Nejdelší")]
    public void A_one_line_text_shrinks_to_its_box_then_ends_in_an_ellipsis(string value, float size, string shown)
    {
        using var host = Host(value, minFontSize: 12, backdrop: false);

        var text = host.Runtime.FindObject("nick")!.GetComponent<Text>()!;
        var drawn = host.DrawnBy("nick", DrawKind.Text);

        Assert.Equal((shown, size), (text.Shown, text.ShownFontSize), new ShownComparer());
        Assert.Equal(shown, drawn.Text);
        Assert.True(host.Runtime.TextMeasurer.Measure(drawn.Text, drawn.FontSize).X <= drawn.Rect.Width, "The drawn line is wider than its box.");
        // Shortening touches what is shown; the value itself must stay whole.
        Assert.Equal(value, text.Value);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.75f, 0.05f, 0.25f)]
    public void A_plate_behind_a_text_is_drawn_first_around_the_line_and_contrasts_with_it(float r, float g, float b)
    {
        var color = new Color(r, g, b);
        using var host = Host("Žofka", minFontSize: 0, backdrop: true, color);

        var drawn = host.LastFrame.For("nick").ToList();

        Assert.Equal([DrawKind.Fill, DrawKind.Text], drawn.Select(c => c.Kind));
        var plate = drawn[0];
        // The plate is blended over black and over white, the two extremes of what can lie behind
        // it, so the text stays readable on either.
        Assert.True(Contrast.Ratio(color, Contrast.Over(plate.Color, Color.Black)) >= Contrast.Readable);
        Assert.True(Contrast.Ratio(color, Contrast.Over(plate.Color, Color.White)) >= Contrast.Readable);

        // Right-aligned: the plate hugs the five letters (50 units) at the box's right edge, with a margin.
        Assert.Equal(drawn[1].Rect.XMax + 6, plate.Rect.XMax, 2);
        // Five letters of 10 units, with 6 units of margin on both sides.
        Assert.Equal(50 + 12, plate.Rect.Width, 2);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 21f)]
    [InlineData(0.6509434f, 0.6509434f, 0.6509434f, 0.94f, 0.95f, 0.97f, 2.18f)]
    [InlineData(1f, 1f, 1f, 0.55f, 0.82f, 0.95f, 1.68f)]
    public void Contrast_is_the_wcag_ratio_of_relative_luminances(float fr, float fg, float fb, float br, float bg, float bb, float ratio)
    {
        Assert.Equal(ratio, Contrast.Ratio(new Color(fr, fg, fb), new Color(br, bg, bb)), 2);
        // Swapping the colours must give the same ratio: white on black is (1 + 0.05) / (0 + 0.05)
        // = 21 either way round.
        Assert.Equal(ratio, Contrast.Ratio(new Color(br, bg, bb), new Color(fr, fg, fb)), 2);
    }

    private static HeadlessHost Host(string value, float minFontSize, bool backdrop, Color? color = null) =>
        UiScenes.Host((_, canvas) =>
        {
            var text = canvas.Element("nick", Vector2.Zero, new Vector2(200, 40)).AddComponent<Text>();
            text.Value = value;
            text.FontSize = 20;
            text.MinFontSize = minFontSize;
            text.Backdrop = backdrop;
            text.Color = color ?? Color.White;
            text.Alignment = TextAnchor.MiddleRight;
        });

    /// <summary>
    /// Sizes may differ by less than 0.2, so 15.9 accepts a fitted size of 16; the hash leaves the
    /// size out because equal pairs must hash alike.
    /// </summary>
    private sealed class ShownComparer : IEqualityComparer<(string Text, float Size)>
    {
        public bool Equals((string Text, float Size) x, (string Text, float Size) y) => x.Text == y.Text && MathF.Abs(x.Size - y.Size) < 0.2f;

        public int GetHashCode((string Text, float Size) obj) => obj.Text.GetHashCode(StringComparison.Ordinal);
    }
}
