/*
 * Serves as the recording component for the engine tests. Each overridden step adds a tagged
 * entry, and the creation, first-frame and per-frame steps then call an optional hook through
 * which a test acts inside that step.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

/// <summary>Writes every engine step it receives to a shared journal, tagged with its own name.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// A private list until replaced, so entries written before the assignment do not reach the
    /// shared journal.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "?";

    public Action<Probe>? OnCreated { get; set; }

    public Action<Probe>? OnFirst { get; set; }

    public Action<Probe>? OnEachFrame { get; set; }

    public void Ping() => Journal.Add($"{Tag}.ping@{Runtime.Time.FrameCount}");

    protected internal override void OnCreate()
    {
        Journal.Add($"{Tag}.create");
        OnCreated?.Invoke(this);
    }

    protected internal override void OnFirstFrame()
    {
        Journal.Add($"{Tag}.first@{Runtime.Time.FrameCount}");
        OnFirst?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Journal.Add($"{Tag}.frame@{Runtime.Time.FrameCount}");
        // Invoked after the entry is written, so whatever the hook causes appears later in the
        // journal, even if it throws.
        OnEachFrame?.Invoke(this);
    }

    protected internal override void OnActivate() => Journal.Add($"{Tag}.on");

    protected internal override void OnDeactivate() => Journal.Add($"{Tag}.off");

    protected internal override void OnDestroyed() => Journal.Add($"{Tag}.destroyed");
}
