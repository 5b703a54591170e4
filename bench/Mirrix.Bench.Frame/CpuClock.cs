/*
 * Calls the C library's clock_gettime and joins seconds and nanoseconds into one long;
 * FrameSamples and IdleRun use only differences between two readings.
 */
using System.Runtime.InteropServices;

namespace Mirrix.Bench.Frame;

/// <summary>Nanosecond CPU clocks; Process.TotalProcessorTime only ticks every 10 ms on Linux.</summary>
internal static partial class CpuClock
{
    private const int ProcessClock = 2;
    private const int ThreadClock = 3;

    /// <summary>
    /// Counts the calling thread, so both readings of a difference must come from the same thread.
    /// </summary>
    public static long ThreadNanoseconds() => Read(ThreadClock);

    public static long ProcessNanoseconds() => Read(ProcessClock);

    private static long Read(int clock)
    {
        if (ClockGetTime(clock, out var time) != 0)
        {
            throw new InvalidOperationException("clock_gettime failed.");
        }

        return (time.Seconds * 1_000_000_000L) + time.Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        /// <summary>
        /// Field order and widths must match the native timespec: two 64-bit values on 64-bit
        /// Linux.
        /// </summary>
        public long Seconds;
        public long Nanoseconds;
    }
}
