using System.Diagnostics;
using System.Globalization;
using Mirrix.Engine;

namespace Mirrix.Desktop;

/// <summary>
/// Measurements for the benchmarks in bench/: a line when the first frame is on screen (milliseconds
/// since the process started), another when the first frame that shows a picture is (the start scene's
/// logo fades in after a pause, so its first frames show only the clear colour), and at the end the
/// steady-state cost per frame from the warm-up's end to the last frame (CPU time of all threads up to
/// the report) and the peak resident memory.
/// </summary>
internal sealed class BenchProbe(Func<TextWriter> output)
{
    public const int WarmUpFrames = 600;

    public BenchProbe(TextWriter output)
        : this(() => output)
    {
    }

    private long frames;
    private bool pictureShown;
    private TimeSpan cpuAtWarm;
    private long allocatedAtWarm;
    private long ticksAtWarm;
    private long allocatedAtLast;
    private long ticksAtLast;

    public void AfterPresent(Runtime runtime)
    {
        frames++;
        if (frames == 1)
        {
            var sinceStart = StartupTimeline.SinceStart;
            var writer = output();
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame {sinceStart:F1}"));
            writer.Flush();
            StartupTimeline.Write(Console.Error);
        }
        else if (frames == WarmUpFrames)
        {
            using (var process = Process.GetCurrentProcess())
            {
                cpuAtWarm = process.TotalProcessorTime;
            }

            ticksAtWarm = Stopwatch.GetTimestamp();
            allocatedAtWarm = GC.GetTotalAllocatedBytes(precise: true);
        }
        else if (frames > WarmUpFrames)
        {
            // Taken every frame, so that shutting the window down is not counted as frame work.
            allocatedAtLast = GC.GetTotalAllocatedBytes(precise: true);
            ticksAtLast = Stopwatch.GetTimestamp();
        }

        // After the first frame's line, which a launcher waits for first.
        if (!pictureShown && ShowsPicture(runtime.DrawList))
        {
            pictureShown = true;
            var writer = output();
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-picture {StartupTimeline.SinceStart:F1}"));
            writer.Flush();
        }
    }

    public void Report()
    {
        var writer = output();
        using var process = Process.GetCurrentProcess();
        var steady = frames - WarmUpFrames;
        var peakMegabytes = process.PeakWorkingSet64 / (1024.0 * 1024.0);
        if (steady <= 0)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench frames={frames} peak-rss-mb={peakMegabytes:F1}"));
        }
        else
        {
            var cpu = (process.TotalProcessorTime - cpuAtWarm).TotalMilliseconds / steady;
            var wall = Stopwatch.GetElapsedTime(ticksAtWarm, ticksAtLast).TotalMilliseconds / steady;
            var allocated = allocatedAtLast - allocatedAtWarm;
            writer.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"bench frames={steady} cpu-ms-per-frame={cpu:F3} wall-ms-per-frame={wall:F3} alloc-bytes-per-frame={allocated / (double)steady:F1} alloc-bytes={allocated} peak-rss-mb={peakMegabytes:F1}"));
        }

        writer.Flush();
    }

    private static bool ShowsPicture(DrawList list)
    {
        foreach (ref readonly var command in list.AsSpan())
        {
            if (command.Kind == DrawKind.Sprite && command.Sprite != null && command.Color.A > 0)
            {
                return true;
            }
        }

        return false;
    }
}
