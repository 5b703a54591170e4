using System.Diagnostics;
using System.Globalization;

namespace Mirrix.Bench.Frame;

/// <summary>CPU and wall time of each frame, from one end of a presented frame to the next, and the managed bytes this thread allocated over them.</summary>
internal sealed class FrameSamples(int frames)
{
    private readonly double[] thread = new double[frames];
    private readonly double[] process = new double[frames];
    private readonly double[] wall = new double[frames];
    private long lastThread;
    private long lastProcess;
    private long lastWall;
    private int count = -1;
    private long allocatedAtStart;
    private long allocatedAtEnd;

    public bool Full => count >= thread.Length;

    /// <summary>Called once per presented frame; the first call only sets the starting point.</summary>
    public void Mark()
    {
        var t = CpuClock.ThreadNanoseconds();
        var p = CpuClock.ProcessNanoseconds();
        var w = Stopwatch.GetTimestamp();
        if (count < 0)
        {
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (count < thread.Length)
        {
            thread[count] = (t - lastThread) / 1e6;
            process[count] = (p - lastProcess) / 1e6;
            wall[count] = Stopwatch.GetElapsedTime(lastWall, w).TotalMilliseconds;
            allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        }

        count++;
        (lastThread, lastProcess, lastWall) = (t, p, w);
    }

    /// <summary>The line the comparing parent reads.</summary>
    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"result thread-median={Percentile(thread, 50):F4} thread-p99={Percentile(thread, 99):F4} process-median={Percentile(process, 50):F4} process-p99={Percentile(process, 99):F4} wall-median={Percentile(wall, 50):F4} wall-p99={Percentile(wall, 99):F4} alloc-bytes-per-frame={(allocatedAtEnd - allocatedAtStart) / (double)thread.Length:F1}");

    private static double Percentile(double[] values, int percent)
    {
        var sorted = values.Order().ToArray();
        var index = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
