using System.Diagnostics;
using System.Globalization;

namespace Mirrix.Desktop;

/// <summary>
/// When each step of starting up finished, in milliseconds from the process start, printed by --bench.
/// A launcher that sets MIRRIX_LAUNCH_TIMESTAMP (its Stopwatch timestamp just before starting this
/// process; the same monotonic clock on Linux) gets every figure on its own clock; otherwise the start
/// comes from the system's process start time, which is only 10 ms fine.
/// </summary>
internal static class StartupTimeline
{
    private const int Capacity = 32;

    private static readonly (string Step, long Timestamp)[] Marks = new (string, long)[Capacity];
    private static int count;
    private static long origin = -1;

    /// <summary>Milliseconds from the process start to now.</summary>
    public static double SinceStart => Stopwatch.GetElapsedTime(Origin(), Stopwatch.GetTimestamp()).TotalMilliseconds;

    /// <summary>Records that a step finished now; steps past the first few dozen are not kept.</summary>
    public static void Mark(string step)
    {
        var now = Stopwatch.GetTimestamp();
        if (count < Capacity)
        {
            Marks[count++] = (step, now);
        }
    }

    /// <summary>One line per step: its end, and how long it took after the step before.</summary>
    public static void Write(TextWriter output)
    {
        var start = Origin();
        var previous = start;
        for (var i = 0; i < count; i++)
        {
            var (step, at) = Marks[i];
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"startup {step,-14} at {Stopwatch.GetElapsedTime(start, at).TotalMilliseconds,7:F1} ms  (+{Stopwatch.GetElapsedTime(previous, at).TotalMilliseconds:F1})"));
            previous = at;
        }

        output.Flush();
    }

    private static long Origin()
    {
        if (origin >= 0)
        {
            return origin;
        }

        if (long.TryParse(Environment.GetEnvironmentVariable("MIRRIX_LAUNCH_TIMESTAMP"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var launched) && launched > 0 && launched <= Stopwatch.GetTimestamp())
        {
            origin = launched;
        }
        else
        {
            using var process = Process.GetCurrentProcess();
            var age = DateTime.Now - process.StartTime;
            origin = Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
        }

        return origin;
    }
}
