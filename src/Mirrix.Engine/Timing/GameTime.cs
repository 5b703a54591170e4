namespace Mirrix.Engine;

/// <summary>The clock of one run: scaled time (follows <see cref="TimeScale"/>) and unscaled time.</summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the run started.</summary>
    public float Time => (float)ScaledNow;

    public float UnscaledTime => (float)UnscaledNow;

    /// <summary>Frames run so far; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            }

            timeScale = value;
        }
    }

    // Kept in double so that many small frame steps add up without drifting.
    internal double ScaledNow { get; private set; }

    internal double UnscaledNow { get; private set; }

    internal void Advance(float unscaledSeconds)
    {
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * timeScale;
        UnscaledNow += unscaledSeconds;
        ScaledNow += (double)unscaledSeconds * timeScale;
        FrameCount++;
    }
}
