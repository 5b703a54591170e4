namespace Mirrix.Engine.Window;

/// <summary>
/// When a sound buffer must grow: a small buffer is heard sooner, but a machine that cannot keep it fed
/// crackles, which is worse. Three underruns within five seconds double the buffer, up to 80 ms; a machine that
/// keeps up never leaves the small one.
/// </summary>
internal sealed class BufferGrowth
{
    public const int MaximumMicroseconds = 80_000;
    public const int UnderrunsToGrow = 3;

    private readonly long windowTicks;
    private readonly long[] recent = new long[UnderrunsToGrow];
    private int next;
    private int seen;

    /// <param name="windowTicks">How close together the underruns must come, in the clock's ticks.</param>
    public BufferGrowth(long windowTicks)
    {
        this.windowTicks = windowTicks;
    }

    /// <summary>Notes an underrun at <paramref name="now"/>; the larger buffer to take, or null to keep this one.</summary>
    public int? OnUnderrun(long now, int currentMicroseconds)
    {
        recent[next] = now;
        next = (next + 1) % UnderrunsToGrow;
        seen = Math.Min(seen + 1, UnderrunsToGrow);

        // With the ring full, the slot written next holds the oldest of the last three.
        if (seen < UnderrunsToGrow || now - recent[next] > windowTicks || currentMicroseconds >= MaximumMicroseconds)
        {
            return null;
        }

        seen = 0;
        return Math.Min(currentMicroseconds * 2, MaximumMicroseconds);
    }
}
