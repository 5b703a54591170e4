namespace Mirrix.Engine.Window;

/// <summary>
/// Remembers the last frame drawn (its commands and the pixels each could touch) and tells which part of
/// the window the next frame changes. A pixel outside every changed command's old and new boxes is
/// covered by the same commands in the same order in both frames, so it comes out the same and need not
/// be drawn again. Commands are compared by what decides their pixels, not by the object that asked.
/// </summary>
internal sealed class DamageTracker
{
    private DrawCommand[] commands = new DrawCommand[256];
    private PixelBox[] boxes = new PixelBox[256];
    private int count;
    private Color background;
    private int width;
    private int height;
    private bool valid;
    private PixelBox retry;

    /// <summary>The next frame is drawn whole (a new target, a screenshot, a frame drawn elsewhere).</summary>
    public void Invalidate() => valid = false;

    /// <summary>Pixels this frame could not draw as asked (a picture not on the GPU yet): the next frame draws them again.</summary>
    public void Retry(PixelBox box) => retry = retry.Union(box);

    /// <summary>
    /// The box of window pixels that differ between the last frame and this one (empty when none do,
    /// the whole window when the last frame is unknown), and remembers this one as the last.
    /// </summary>
    public PixelBox Update(ReadOnlySpan<DrawCommand> next, ReadOnlySpan<PixelBox> nextBoxes, Color nextBackground, int nextWidth, int nextHeight)
    {
        var whole = new PixelBox(0, 0, nextWidth, nextHeight);
        var damage = valid && nextBackground == background && nextWidth == width && nextHeight == height
            ? Changed(next, nextBoxes).Union(retry).ClipTo(nextWidth, nextHeight)
            : whole;
        retry = PixelBox.Empty;
        Remember(next, nextBoxes, nextBackground, nextWidth, nextHeight);
        return damage;
    }

    /// <summary>Two commands that put the same pixels on the same pixels beneath.</summary>
    internal static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind
        && a.Rect == b.Rect
        && a.Rotation == b.Rotation
        && a.Color == b.Color
        && ReferenceEquals(a.Sprite, b.Sprite)
        && a.FlipX == b.FlipX
        && a.FlipY == b.FlipY
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize
        && a.Alignment == b.Alignment;

    private PixelBox Changed(ReadOnlySpan<DrawCommand> next, ReadOnlySpan<PixelBox> nextBoxes)
    {
        // The commands both frames begin and end with are matched first, so one inserted or removed
        // command does not count everything after it as moved.
        var prefix = 0;
        var shortest = Math.Min(count, next.Length);
        while (prefix < shortest && Same(commands[prefix], next[prefix]) && boxes[prefix] == nextBoxes[prefix])
        {
            prefix++;
        }

        var suffix = 0;
        while (suffix < shortest - prefix && Same(commands[count - 1 - suffix], next[next.Length - 1 - suffix]) && boxes[count - 1 - suffix] == nextBoxes[next.Length - 1 - suffix])
        {
            suffix++;
        }

        var damage = PixelBox.Empty;
        var oldMiddle = count - prefix - suffix;
        var newMiddle = next.Length - prefix - suffix;
        if (oldMiddle == newMiddle)
        {
            // Pairwise: an unchanged command in the middle still draws the same pixels in the same place of the order.
            for (var i = prefix; i < prefix + newMiddle; i++)
            {
                if (!Same(commands[i], next[i]) || boxes[i] != nextBoxes[i])
                {
                    damage = damage.Union(boxes[i]).Union(nextBoxes[i]);
                }
            }

            return damage;
        }

        for (var i = prefix; i < prefix + oldMiddle; i++)
        {
            damage = damage.Union(boxes[i]);
        }

        for (var i = prefix; i < prefix + newMiddle; i++)
        {
            damage = damage.Union(nextBoxes[i]);
        }

        return damage;
    }

    private void Remember(ReadOnlySpan<DrawCommand> next, ReadOnlySpan<PixelBox> nextBoxes, Color nextBackground, int nextWidth, int nextHeight)
    {
        if (commands.Length < next.Length)
        {
            var size = Math.Max(next.Length, commands.Length * 2);
            commands = new DrawCommand[size];
            boxes = new PixelBox[size];
        }

        // Without the asking object, so a destroyed one is not held until the next frame.
        for (var i = 0; i < next.Length; i++)
        {
            commands[i] = next[i] with { Source = null };
        }

        Array.Clear(commands, next.Length, Math.Max(0, count - next.Length));
        nextBoxes.CopyTo(boxes);
        count = next.Length;
        background = nextBackground;
        width = nextWidth;
        height = nextHeight;
        valid = true;
    }
}
