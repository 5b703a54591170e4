namespace Mirrix.Engine;

/// <summary>
/// The one registry of the design's static fields. A class that keeps static state registers a reset
/// action (usually from its static constructor); every run of a host calls <see cref="ResetAll"/> first,
/// so each run starts from the values the program starts with.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = [];
    private static readonly Lock Gate = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = [.. Resets];
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
