namespace Mirrix.Engine.Window;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Mirrix";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Wait for the display's refresh; off lets frames run as fast as they can (benchmarks).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Present a frame only when its picture changed (see <see cref="PresentGate"/>); between them the
    /// window keeps stepping the game, feeding the sound and reading input. Off presents every frame
    /// (benchmarks of the drawing itself).
    /// </summary>
    public bool SkipUnchangedFrames { get; init; } = true;

    /// <summary>
    /// Keep the last frame and redraw only the pixels the next one changes (see <see cref="DrawListRenderer"/>);
    /// off draws every presented frame whole (benchmarks comparing the two).
    /// </summary>
    public bool RedrawChangedAreasOnly { get; init; } = true;

    /// <summary>No sound device at all: every sound is silent.</summary>
    public bool Mute { get; init; }

    /// <summary>The TTF file all text is drawn with.</summary>
    public required string FontPath { get; init; }

    /// <summary>A PNG for the title bar and the task bar (macOS takes the bundle's); none keeps the system's default.</summary>
    public string? IconPath { get; init; }
}
