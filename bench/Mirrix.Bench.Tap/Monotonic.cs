using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mirrix.Bench.Tap;

/// <summary>
/// The clock both processes read: Stopwatch ticks in nanoseconds. The app reports its frame times on
/// it, so they are only comparable if it is CLOCK_MONOTONIC, which <see cref="Check"/> confirms.
/// </summary>
internal static partial class Monotonic
{
    private const int ClockMonotonic = 1;

    public static long Now() => Nanoseconds(Stopwatch.GetTimestamp());

    public static long Nanoseconds(long ticks)
    {
        var frequency = Stopwatch.Frequency;
        return frequency == 1_000_000_000 ? ticks : ((ticks / frequency) * 1_000_000_000) + ((ticks % frequency) * 1_000_000_000 / frequency);
    }

    /// <summary>Stopwatch minus clock_gettime(CLOCK_MONOTONIC), read back to back: a few microseconds at most if they are one clock.</summary>
    public static long Check()
    {
        // The first call pays for binding the P/Invoke; the second is the reading.
        Read();
        return Read();
    }

    private static long Read()
    {
        if (ClockGetTime(ClockMonotonic, out var before) != 0)
        {
            throw new InvalidOperationException("clock_gettime failed.");
        }

        var stopwatch = Now();
        return stopwatch - ((before.Seconds * 1_000_000_000L) + before.Nanoseconds);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
