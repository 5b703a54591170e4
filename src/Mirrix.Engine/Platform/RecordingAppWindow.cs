namespace Mirrix.Engine;

/// <summary>The headless host's window: nothing to show, so it records what the game asked of it.</summary>
public sealed class RecordingAppWindow : IAppWindow
{
    public bool Fullscreen { get; set; }

    /// <summary>The game asked to end the program.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
