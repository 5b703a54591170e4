/*
 * Checks TextLayout's calculations: turning text into codepoints, wrapping, placing and measuring
 * lines. Made-up advances replace a font, so each expected width can be added up by hand. The
 * helpers start with tiny buffers passed by reference, so longer texts also test that ToCodepoints
 * replaces a buffer that is too small. Slice turns a wrapped line back into text for comparison.
 */
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

/// <summary>Wrapping and placing text with known advances: at font size 10 letters are 5 px, a space 3 px, '?' 7 px.</summary>
public sealed class TextLayoutTests
{
    private static readonly GlyphMetrics Metrics = MakeMetrics();

    /// <summary>
    /// "ab cd" is 5 + 5 + 3 + 5 + 5 = 23 wide, so it fits 23 and breaks at 22. Spaces at a break
    /// disappear, even two of them, and a width of 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("ab cd", 100, "ab cd")]
    [InlineData("ab cd", 23, "ab cd")]
    [InlineData("ab cd", 22, "ab|cd")]
    [InlineData("ab cd ef", 25, "ab cd|ef")]
    [InlineData("ab  cd", 12, "ab|cd")]
    [InlineData("abcdef", 12, "ab|cd|ef")]
    [InlineData("ab\ncd", 100, "ab|cd")]
    [InlineData("ab cd", 0, "ab cd")]
    [InlineData("", 50, "")]
    public void Wraps_at_spaces_and_inside_words_wider_than_the_box(string text, float width, string expected)
    {
        var lines = Wrap(text, width);

        Assert.Equal(expected, string.Join('|', lines.Select(l => Slice(text, l))));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces()
    {
        var lines = Wrap("ab cd ef", 25);

        Assert.Equal([23f, 10f], lines.Select(l => l.Width));
    }

    /// <summary>
    /// The text is 60 by 20 in a box of 200 by 40. Centred, x is 100 + (200 - 60) / 2 = 170 and y
    /// is 630 + (40 - 20) / 2 = 640.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 630f)]
    [InlineData(TextAnchor.MiddleCenter, 170f, 640f)]
    [InlineData(TextAnchor.LowerRight, 240f, 650f)]
    [InlineData(TextAnchor.MiddleRight, 240f, 640f)]
    public void One_line_sits_where_its_alignment_puts_it_with_y_flipped_to_the_window(TextAnchor alignment, float x, float y)
    {
        // The rectangle spans y 50 to 90 upwards, so window rows 630 to 670 in a 720 px window.
        var rect = new Rect(100, 50, 200, 40);

        Assert.Equal((x, y), TextLayout.LineOrigin(rect, 720, alignment, 0, 1, 60, 20));
    }

    [Fact]
    public void Several_lines_are_centred_as_a_block_one_pitch_apart()
    {
        var rect = new Rect(0, 0, 200, 100);
        var block = TextLayout.BlockHeight(2, 20);

        var first = TextLayout.LineOrigin(rect, 100, TextAnchor.MiddleLeft, 0, 2, 50, 20);
        var second = TextLayout.LineOrigin(rect, 100, TextAnchor.MiddleLeft, 1, 2, 50, 20);

        // Two lines take one pitch plus one line height, as nothing is added below the last.
        Assert.Equal(20 + (20 * TextLayout.LineSpacing), block);
        Assert.Equal((100 - block) / 2, first.Y, 3);
        Assert.Equal(20 * TextLayout.LineSpacing, second.Y - first.Y, 3);
    }

    [Theory]
    [InlineData("Žluť", new[] { 0x17D, 'l', 'u', 0x165 })]
    [InlineData("a\U0001F600b", new[] { 'a', 0x1F600, 'b' })]
    public void Text_becomes_codepoints_with_surrogate_pairs_joined(string text, int[] expected) => Assert.Equal(expected, Codepoints(text));

    [Fact]
    public void A_broken_surrogate_becomes_the_replacement_character() => Assert.Equal([0xFFFD, 'x'], Codepoints("\uD800x"));

    /// <summary>
    /// Size 20 doubles the advances, which are given for size 10. The emoji has no glyph and counts
    /// as '?': 5 + 7 = 12.
    /// </summary>
    [Theory]
    [InlineData("ab", 10f, 10f)]
    [InlineData("ab", 20f, 20f)]
    [InlineData("a b", 10f, 13f)]
    [InlineData("a\U0001F600", 10f, 12f)]
    public void Measuring_scales_with_the_size_and_counts_missing_characters_as_the_fallback(string text, float size, float width) =>
        Assert.Equal(width, TextLayout.Measure(text, Metrics, size), 3);

    private static int[] Codepoints(string text)
    {
        var buffer = new int[1];
        var count = TextLayout.ToCodepoints(text, ref buffer);
        return buffer[..count];
    }

    private static List<TextLine> Wrap(string text, float width)
    {
        var buffer = new int[4];
        var count = TextLayout.ToCodepoints(text, ref buffer);
        var lines = new List<TextLine>();
        TextLayout.Wrap(buffer.AsSpan(0, count), Metrics, 10, width, lines);
        return lines;
    }

    /// <summary>
    /// Start and Length count codepoints, which match string positions only while the text has no
    /// surrogate pairs.
    /// </summary>
    private static string Slice(string asciiText, TextLine line) => asciiText.Substring(line.Start, line.Length);

    private static GlyphMetrics MakeMetrics()
    {
        // Both arrays must keep the same order and length, since an advance belongs to the
        // codepoint at its index.
        int[] codepoints = [' ', '?', .. Enumerable.Range('a', 26)];
        float[] advances = [3, 7, .. Enumerable.Repeat(5f, 26)];
        return new GlyphMetrics(10, codepoints, advances);
    }
}
