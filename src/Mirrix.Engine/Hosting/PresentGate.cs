namespace Mirrix.Engine;

/// <summary>
/// Decides whether a window presents the frame it has just built: only when its picture differs from the
/// last one presented (the draw list's fingerprint or the screen size moved), when the host asks for it
/// (a screenshot, the window regaining focus), or when the last present is older than
/// <see cref="RefreshSeconds"/>, which repaints a window the desktop uncovered. Everything else on an
/// unchanged screen (input, routines, timed calls, sound) goes on without drawing.
/// </summary>
public sealed class PresentGate
{
    public const double RefreshSeconds = 1.0;

    private ulong fingerprint;
    private int width;
    private int height;
    private double presentedAt = double.NegativeInfinity;

    /// <summary>How many frames were presented and how many were found unchanged and skipped.</summary>
    public long Presented { get; private set; }

    public long Skipped { get; private set; }

    /// <param name="list">The frame's draw list, finished.</param>
    /// <param name="screen">The size the frame was built for.</param>
    /// <param name="now">Seconds on any steady clock.</param>
    /// <param name="forced">The host needs this frame drawn whatever it shows.</param>
    public bool ShouldPresent(DrawList list, ScreenInfo screen, double now, bool forced)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(screen);
        var next = list.Fingerprint();
        if (!forced && next == fingerprint && screen.Width == width && screen.Height == height && now - presentedAt < RefreshSeconds)
        {
            Skipped++;
            return false;
        }

        fingerprint = next;
        width = screen.Width;
        height = screen.Height;
        presentedAt = now;
        Presented++;
        return true;
    }
}
