using System.Diagnostics;
using System.Globalization;
using Mirrix.Engine;

namespace Mirrix.Desktop.Automation;

/// <summary>
/// Finds the first frame in which a watched object is drawn at least a pixel narrower than when the
/// watch was armed (a card that has begun to turn), and keeps that frame's times on the monotonic
/// clock, in nanoseconds, so that a benchmark in another process can set them against its own click:
/// when the frame before it and the frame itself began (each just after the input poll that brought its
/// events: a press older than the earlier one was taken a frame late), when it was drawn (right before
/// the buffer swap) and when its end of frame returned (swap, pacing wait, next input poll).
/// </summary>
internal sealed class FrameWatch
{
    /// <summary>A press that has not turned its card by then will not.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    private const int PeriodSamples = 32;

    private readonly List<(GameObject Target, float Width)> targets = [];
    private readonly long[] intervals = new long[PeriodSamples];
    private int intervalCount;
    private long lastPresented;
    private long frameStarted;
    private long previousStarted;
    private long armedAt;
    private Turn? drawn;

    /// <summary>The watched frame, once it has been presented.</summary>
    public Turn? Result { get; private set; }

    /// <summary>Whether a watch is armed and has neither seen its frame presented nor run out of patience.</summary>
    public bool Waiting => (targets.Count > 0 || drawn != null) && Result == null;

    public bool TimedOut => Waiting && Stopwatch.GetElapsedTime(armedAt) > Patience;

    /// <summary>Watches every live object of that name seen on screen; how many there are (0 arms nothing).</summary>
    public int Arm(Runtime runtime, string name)
    {
        Disarm();
        foreach (var candidate in ObjectLocator.Named(runtime, name))
        {
            if (ObjectLocator.ScreenRect(runtime, candidate) is { Width: > 1 } rect)
            {
                targets.Add((candidate, rect.Width));
            }
        }

        armedAt = Stopwatch.GetTimestamp();
        return targets.Count;
    }

    public void Disarm()
    {
        targets.Clear();
        drawn = null;
        Result = null;
    }

    public void FrameStarted()
    {
        previousStarted = frameStarted;
        frameStarted = Stopwatch.GetTimestamp();
    }

    /// <summary>The frame's state is final and about to be swapped to the screen.</summary>
    public void Drawn(Runtime runtime)
    {
        if (targets.Count == 0)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        foreach (var (target, width) in targets)
        {
            if (ObjectLocator.ScreenRect(runtime, target) is { } rect && rect.Width <= width - 1f)
            {
                drawn = new Turn(runtime.Time.FrameCount, previousStarted, frameStarted, now, 0);
                targets.Clear();
                return;
            }
        }
    }

    public void Presented()
    {
        var now = Stopwatch.GetTimestamp();
        if (lastPresented != 0)
        {
            intervals[intervalCount++ % PeriodSamples] = now - lastPresented;
        }

        lastPresented = now;
        if (drawn is { } turn)
        {
            Result = turn with { Presented = now };
            drawn = null;
        }
    }

    /// <summary>The median time between presented frames over the last frames, in milliseconds.</summary>
    public double PeriodMilliseconds()
    {
        var count = Math.Min(intervalCount, PeriodSamples);
        if (count == 0)
        {
            return 0;
        }

        var recent = intervals[..count];
        Array.Sort(recent);
        return recent[count / 2] * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>
    /// "FRAME BEFORE STARTED DRAWN PRESENTED PERIOD": the frame number, four monotonic times in nanoseconds
    /// (the frame before began, this one began, was drawn, was presented), the frame period in ms.
    /// </summary>
    public string Format(Turn turn) => string.Create(
        CultureInfo.InvariantCulture,
        $"{turn.Frame} {Nanoseconds(turn.Before)} {Nanoseconds(turn.Started)} {Nanoseconds(turn.Drawn)} {Nanoseconds(turn.Presented)} {PeriodMilliseconds():F3}");

    /// <summary>Stopwatch ticks are CLOCK_MONOTONIC on Linux; in nanoseconds they compare with any other process's reading.</summary>
    private static long Nanoseconds(long ticks)
    {
        var frequency = Stopwatch.Frequency;
        return frequency == 1_000_000_000 ? ticks : ((ticks / frequency) * 1_000_000_000) + ((ticks % frequency) * 1_000_000_000 / frequency);
    }

    internal readonly record struct Turn(long Frame, long Before, long Started, long Drawn, long Presented);
}
