namespace Mirrix.Engine;

/// <summary>Yielded from a routine: resume once this many scaled seconds have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        if (float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds));
        }

        Seconds = seconds;
    }

    public float Seconds { get; }
}
