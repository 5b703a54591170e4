namespace Mirrix.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool Mute { get; init; }

    /// <summary>The user data folder; the platform's own when none.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Frames to capture: frame number (from 1) and PNG path.</summary>
    public IReadOnlyList<(long Frame, string Path)> Screenshots { get; init; } = [];

    /// <summary>Frames to run before closing; none runs until the window closes.</summary>
    public long? ExitAfter { get; init; }

    public bool Headless { get; init; }

    /// <summary>The scene to start in; the first of the build list when none.</summary>
    public string? Scene { get; init; }

    public bool Offline { get; init; }

    /// <summary>Run the REST example client against the backend and exit.</summary>
    public bool RestExamples { get; init; }

    /// <summary>The backend to use instead of the embedded one (an http or https address).</summary>
    public string? Backend { get; init; }

    public bool Automation { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Print start-up and frame measurements (see bench/).</summary>
    public bool Bench { get; init; }

    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }
}
