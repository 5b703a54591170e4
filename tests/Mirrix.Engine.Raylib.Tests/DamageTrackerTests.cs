/*
 * Checks DamageTracker without a window: each test builds draw lists, computes a pixel box per
 * command with DrawBounds and passes both to Update, which returns the area to redraw. The tracker
 * remembers the previous frame, so every expected box depends on the calls before it. A first
 * Update therefore returns the whole frame.
 */
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

/// <summary>Which pixels a frame must redraw over the kept last one: all it changed, and no more than that.</summary>
public sealed class DamageTrackerTests
{
    private const int Width = 400;
    private const int Height = 300;

    // Four fills in a row along the bottom; each box is the fill's pixels plus the 2 px margin, y from the top.
    private static readonly Rect[] Row = [new(10, 10, 20, 20), new(60, 10, 20, 20), new(110, 10, 20, 20), new(160, 10, 20, 20)];

    /// <summary>
    /// Rects count y from the bottom, boxes from the top. The second fill spans 10 to 30, which is
    /// 270 to 290 in a height of 300, or 268 to 292 with the margin; moved up by 5 it starts at
    /// 263, and the union is 263 to 292. The third, turned by 30 degrees, reaches 13.66 from its
    /// centre (120, 280), giving 104 to 136 across after rounding outwards.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0, 0, 0, 0)]
    [InlineData("the second moves up by 5", 58, 263, 82, 292)]
    [InlineData("the second goes", 58, 268, 82, 292)]
    [InlineData("one is added after the first", 18, 198, 42, 222)]
    [InlineData("the third turns", 104, 264, 136, 296)]
    [InlineData("another object asks for the same", 0, 0, 0, 0)]
    [InlineData("the clear colour changes", 0, 0, Width, Height)]
    public void Only_the_changed_commands_old_and_new_pixels_are_redrawn(string change, int x0, int y0, int x1, int y1)
    {
        var tracker = new DamageTracker();
        Assert.Equal(new PixelBox(0, 0, Width, Height), Update(tracker, Frame(null)));

        Assert.Equal(new PixelBox(x0, y0, x1, y1), Update(tracker, Frame(change)));
        Assert.True(Update(tracker, Frame(change)).IsEmpty, "The same frame again redrew something.");
    }

    [Fact]
    public void A_forgotten_frame_or_a_new_size_is_redrawn_whole_and_a_missing_picture_again_next_frame()
    {
        var tracker = new DamageTracker();
        Update(tracker, Frame(null));

        tracker.Invalidate();
        Assert.Equal(new PixelBox(0, 0, Width, Height), Update(tracker, Frame(null)));

        var list = Frame(null);
        // The commands are the same, so the new size alone forces the full redraw.
        Assert.Equal(new PixelBox(0, 0, 200, 100), tracker.Update(list.AsSpan(), Boxes(list, 100), list.Background, 200, 100));

        // Nothing in the list changes, so the box comes from Retry alone, and the empty result
        // afterwards shows that it is used up by one Update.
        tracker.Retry(new PixelBox(5, 5, 15, 15));
        Assert.Equal(new PixelBox(5, 5, 15, 15), tracker.Update(list.AsSpan(), Boxes(list, 100), list.Background, 200, 100));
        Assert.True(tracker.Update(list.AsSpan(), Boxes(list, 100), list.Background, 200, 100).IsEmpty);
    }

    private static PixelBox Update(DamageTracker tracker, DrawList list) =>
        tracker.Update(list.AsSpan(), Boxes(list, Height), list.Background, Width, Height);

    private static PixelBox[] Boxes(DrawList list, int height)
    {
        var boxes = new PixelBox[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            // The height is needed to flip y, so the same list has different boxes at heights 300
            // and 100.
            boxes[i] = DrawBounds.Of(list[i], height);
        }

        return boxes;
    }

    private static DrawList Frame(string? change)
    {
        var list = new DrawList { Background = change == "the clear colour changes" ? new Color(0, 0, 1) : new Color(0, 0, 0) };
        for (var i = 0; i < Row.Length; i++)
        {
            // Skipping a fill shifts the later ones down by an index, yet only the missing one's
            // box may be redrawn.
            if (change == "the second goes" && i == 1)
            {
                continue;
            }

            var rect = change == "the second moves up by 5" && i == 1 ? Row[i] with { Y = Row[i].Y + 5 } : Row[i];
            // Source changes while the pixels stay the same, so it must not count as damage.
            var source = change == "another object asks for the same" ? new GameObject("other") : null;
            list.Add(new DrawCommand { Kind = DrawKind.Fill, Rect = rect, Rotation = change == "the third turns" && i == 2 ? 30 : 0, Color = new Color(1, 1, 1), Source = source });
            if (change == "one is added after the first" && i == 0)
            {
                list.Add(new DrawCommand { Kind = DrawKind.Fill, Rect = new Rect(20, 80, 20, 20), Color = new Color(1, 0, 0) });
            }
        }

        return list;
    }
}
