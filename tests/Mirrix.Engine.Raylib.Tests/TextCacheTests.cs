/*
 * Checks when TextCache reuses an entry, lays it out again or drops it, with frame numbers passed
 * in by hand.
 */
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

public sealed class TextCacheTests
{
    private static readonly GlyphMetrics Metrics = new(10, [' ', 'a', 'b'], [3, 5, 5]);

    [Fact]
    public void Text_is_converted_once_and_laid_out_again_only_when_size_or_width_change()
    {
        var cache = new TextCache(Metrics);

        var first = cache.Get("ab ab", 10, 100, frame: 1);
        var lines = first.Lines[0];
        // A new string object with the same characters must hit the same entry, so the lookup goes
        // by content.
        var again = cache.Get(new string("ab ab".AsSpan()), 10, 100, frame: 2);
        Assert.Same(first, again);
        Assert.Equal(lines, again.Lines[0]);

        // "ab ab" is 23 wide and no longer fits 12. The same entry is laid out anew, so first
        // changes as well.
        var narrow = cache.Get("ab ab", 10, 12, frame: 3);
        Assert.Same(first, narrow);
        Assert.Equal(2, narrow.Lines.Count);
    }

    [Fact]
    public void Entries_not_drawn_for_a_while_are_dropped_and_drawn_ones_kept()
    {
        var cache = new TextCache(Metrics);
        cache.Get("old", 10, 0, frame: 1);
        cache.Get("kept", 10, 0, frame: 1);

        // Only "kept" is asked for while more than two KeepFrames spans go by.
        for (long frame = 2; frame <= (TextCache.KeepFrames * 2) + 2; frame++)
        {
            cache.Get("kept", 10, 0, frame);
            cache.Sweep(frame);
        }

        Assert.Equal(1, cache.Count);
        Assert.Same(cache.Get("kept", 10, 0, 1000), cache.Get("kept", 10, 0, 1001));
    }
}
