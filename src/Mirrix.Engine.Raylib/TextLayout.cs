using System.Text;

namespace Mirrix.Engine.Window;

/// <summary>
/// Breaks text into lines that fit a width (at spaces, or inside a word wider than the box) and places
/// them in a rectangle. Pure arithmetic over the font's advances, so it is the same in tests as on screen.
/// </summary>
internal static class TextLayout
{
    /// <summary>Line pitch as a multiple of the font size; glyph boxes are exactly one font size tall.</summary>
    public const float LineSpacing = 1.15f;

    // Text measured to fit exactly must not wrap because of rounding.
    private const float FitTolerance = 0.01f;

    /// <summary>Decodes UTF-16 into codepoints; broken surrogates become U+FFFD.</summary>
    public static int ToCodepoints(ReadOnlySpan<char> text, ref int[] buffer)
    {
        var count = 0;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            if (count == buffer.Length)
            {
                Array.Resize(ref buffer, Math.Max(16, buffer.Length * 2));
            }

            buffer[count++] = rune.Value;
            text = text[used..];
        }

        return count;
    }

    /// <summary>Width of one line of UTF-16 text.</summary>
    public static float Measure(ReadOnlySpan<char> text, GlyphMetrics metrics, float fontSize)
    {
        var width = 0f;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out var used);
            width += metrics.Advance(rune.Value, fontSize);
            text = text[used..];
        }

        return width;
    }

    /// <summary>Fills <paramref name="lines"/> with the lines of the text; a width of zero or less never wraps.</summary>
    public static void Wrap(ReadOnlySpan<int> codepoints, GlyphMetrics metrics, float fontSize, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        var wraps = maxWidth > 0;
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        for (var i = 0; i < codepoints.Length; i++)
        {
            var codepoint = codepoints[i];
            if (codepoint == '\n')
            {
                Emit(codepoints, metrics, fontSize, lines, lineStart, i - lineStart, lineWidth);
                lineStart = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }

            var advance = metrics.Advance(codepoint, fontSize);
            if (codepoint == ' ')
            {
                // Spaces never push a line over: trailing ones are trimmed off.
                lastSpace = i;
                lineWidth += advance;
                continue;
            }

            if (wraps && i > lineStart && lineWidth + advance > maxWidth + FitTolerance)
            {
                if (lastSpace >= lineStart)
                {
                    Emit(codepoints, metrics, fontSize, lines, lineStart, lastSpace - lineStart, WidthOf(codepoints, metrics, fontSize, lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                    lineWidth = WidthOf(codepoints, metrics, fontSize, lineStart, i);
                }
                else
                {
                    Emit(codepoints, metrics, fontSize, lines, lineStart, i - lineStart, lineWidth);
                    lineStart = i;
                    lineWidth = 0;
                }

                lastSpace = -1;
            }

            lineWidth += advance;
        }

        Emit(codepoints, metrics, fontSize, lines, lineStart, codepoints.Length - lineStart, lineWidth);
    }

    /// <summary>Height of a block of lines: one glyph box plus the pitch of each further line.</summary>
    public static float BlockHeight(int lineCount, float fontSize) =>
        lineCount <= 0 ? 0 : fontSize + ((lineCount - 1) * fontSize * LineSpacing);

    /// <summary>
    /// The top-left corner of a line in window coordinates (origin top-left, y downwards) for text laid
    /// out in <paramref name="rect"/> (engine coordinates: origin bottom-left, y upwards).
    /// </summary>
    public static (float X, float Y) LineOrigin(Rect rect, float windowHeight, TextAnchor alignment, int lineIndex, int lineCount, float lineWidth, float fontSize)
    {
        var top = windowHeight - rect.YMax;
        var block = BlockHeight(lineCount, fontSize);
        var blockTop = alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => top + ((rect.Height - block) * 0.5f),
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => top + rect.Height - block,
            _ => top,
        };
        var left = alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.X + ((rect.Width - lineWidth) * 0.5f),
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - lineWidth,
            _ => rect.X,
        };
        return (left, blockTop + (lineIndex * fontSize * LineSpacing));
    }

    private static float WidthOf(ReadOnlySpan<int> codepoints, GlyphMetrics metrics, float fontSize, int start, int end)
    {
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += metrics.Advance(codepoints[i], fontSize);
        }

        return width;
    }

    private static void Emit(ReadOnlySpan<int> codepoints, GlyphMetrics metrics, float fontSize, List<TextLine> lines, int start, int length, float width)
    {
        while (length > 0 && codepoints[start + length - 1] == ' ')
        {
            length--;
            width -= metrics.Advance(' ', fontSize);
        }

        lines.Add(new TextLine(start, length, Math.Max(0, width)));
    }
}
