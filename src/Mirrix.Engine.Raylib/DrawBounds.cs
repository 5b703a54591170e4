namespace Mirrix.Engine.Window;

/// <summary>
/// The window pixels a draw command can touch, never fewer: a redraw limited to the pixels that changed
/// leaves everything outside as it was, so a box that missed a pixel would leave it stale.
/// </summary>
internal static class DrawBounds
{
    /// <summary>Bilinear sampling and the rasteriser's edge rules reach a pixel past the exact edge.</summary>
    private const int Margin = 2;

    /// <summary>Glyph quads carry padding and overhang their advance; descenders reach below the glyph box.</summary>
    private const float TextMarginPerSize = 0.5f;

    /// <summary>A sprite or a fill: the turned rectangle's extent.</summary>
    public static PixelBox Of(in DrawCommand command, int windowHeight)
    {
        var rect = command.Rect;
        var center = rect.Center;
        var y = windowHeight - center.Y;
        var (halfWidth, halfHeight) = (rect.Width * 0.5f, rect.Height * 0.5f);
        if (command.Rotation != 0)
        {
            var radians = command.Rotation * (MathF.PI / 180f);
            var (sin, cos) = (MathF.Abs(MathF.Sin(radians)), MathF.Abs(MathF.Cos(radians)));
            (halfWidth, halfHeight) = ((halfWidth * cos) + (halfHeight * sin), (halfWidth * sin) + (halfHeight * cos));
        }

        // Negative sizes mirror; NaN or infinite ones cannot be bounded, so they count as the whole window.
        halfWidth = MathF.Abs(halfWidth);
        halfHeight = MathF.Abs(halfHeight);
        if (!float.IsFinite(center.X + y + halfWidth + halfHeight))
        {
            return new PixelBox(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);
        }

        return PixelBox.Around(center.X - halfWidth, y - halfHeight, center.X + halfWidth, y + halfHeight, Margin);
    }

    /// <summary>A text command laid out in <paramref name="lines"/>: every line's extent, wherever the layout put it.</summary>
    public static PixelBox OfText(in DrawCommand command, IReadOnlyList<TextLine> lines, int windowHeight)
    {
        var size = command.FontSize;
        var pad = size * TextMarginPerSize;
        var box = PixelBox.Empty;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }

            var (x, y) = TextLayout.LineOrigin(command.Rect, windowHeight, command.Alignment, i, lines.Count, line.Width, size);
            box = box.Union(PixelBox.Around(x - pad, y - pad, x + line.Width + pad, y + size + pad, Margin));
        }

        return box;
    }
}
