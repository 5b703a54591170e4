/*
 * Feeds underrun times to BufferGrowth and checks its answer: a larger size once three fall inside
 * the window, null otherwise.
 */
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

public sealed class BufferGrowthTests
{
    private const long Second = 1000;

    /// <summary>
    /// The window slides: 0, 3000 and 6000 span too long, but 3000, 6000 and 6500 span 3500, so
    /// 10,000 doubles. From 60,000 the cap gives 80,000, not 120,000.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 1000, 2000 }, 10_000, 20_000)]
    [InlineData(new long[] { 0, 1000 }, 10_000, null)]
    [InlineData(new long[] { 0, 3000, 6000 }, 10_000, null)]
    [InlineData(new long[] { 0, 3000, 6000, 6500 }, 10_000, 20_000)]
    [InlineData(new long[] { 0, 100, 200 }, 60_000, 80_000)]
    [InlineData(new long[] { 0, 100, 200 }, 80_000, null)]
    public void Three_underruns_within_five_seconds_double_the_buffer_up_to_its_cap(long[] times, int current, int? expected)
    {
        var growth = new BufferGrowth(5 * Second);
        int? last = null;
        foreach (var time in times)
        {
            last = growth.OnUnderrun(time, current);
        }

        Assert.Equal(expected, last);
    }

    [Fact]
    public void After_growing_it_waits_for_three_new_underruns()
    {
        var growth = new BufferGrowth(5 * Second);
        Assert.Null(growth.OnUnderrun(0, 10_000));
        Assert.Null(growth.OnUnderrun(10, 10_000));
        Assert.Equal(20_000, growth.OnUnderrun(20, 10_000));
        // Times 10, 20 and 30 also lie within five seconds, so null here shows that growing
        // cleared the earlier underruns.
        Assert.Null(growth.OnUnderrun(30, 20_000));
        Assert.Null(growth.OnUnderrun(40, 20_000));
        Assert.Equal(40_000, growth.OnUnderrun(50, 20_000));
    }
}
