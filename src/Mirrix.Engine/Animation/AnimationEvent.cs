namespace Mirrix.Engine;

/// <summary>A point of a clip at which a parameterless method is called by name on the animator's object.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string methodName)
    {
        if (!float.IsFinite(time) || time < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "An event's time must be zero or more seconds.");
        }

        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Time = time;
        MethodName = methodName;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }

    public string MethodName { get; }
}
