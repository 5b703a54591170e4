using System.Collections;

namespace Mirrix.Engine;

/// <summary>
/// A resumable routine owned by a component. Its iterator yields <c>null</c> (next frame),
/// <see cref="WaitSeconds"/>, <see cref="WaitForTask"/> or another <see cref="Routine"/> (until it ends).
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    /// <summary>True once the routine ran to its end, was stopped, or failed.</summary>
    public bool IsFinished { get; internal set; }

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; }

    internal Task? WaitingTask { get; set; }

    internal Routine? WaitingRoutine { get; set; }
}
