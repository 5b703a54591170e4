/*
 * Offers methods for clips to call by name, each noting its call in the journal. Halt, Switch and
 * Vanish write their note before they act on the animator or object, and Fail throws without a
 * note.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Animation;

/// <summary>Receives animation events by name and journals them with the frame they arrived in.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Settable so that two recorders can share one list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = string.Empty;

    public void Begin() => Note("begin");

    public void Middle() => Note("middle");

    public void End() => Note("end");

    public void Fail() => throw new InvalidOperationException("receiver failed");

    public void Halt()
    {
        Note("halt");
        GetComponent<Animator>()!.Stop();
    }

    public void Switch()
    {
        Note("switch");
        GetComponent<Animator>()!.Play("Other");
    }

    public void Vanish()
    {
        Note("vanish");
        GameObject.Destroy();
    }

    private void Note(string what) => Journal.Add($"{Tag}{what}@{Runtime.Time.FrameCount}");
}
