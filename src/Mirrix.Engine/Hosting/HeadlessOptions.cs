namespace Mirrix.Engine;

/// <summary>How a headless run is set up; everything defaults to in-memory stand-ins.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The resources root; a new empty folder when none.</summary>
    public string? ResourcesRoot { get; init; }

    /// <summary>The user data folder; a new temporary folder when none.</summary>
    public string? DataFolder { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;

    public IRandomSource? Random { get; init; }

    public IPreferenceStore? Preferences { get; init; }

    public ISecretStore? Secrets { get; init; }

    public HttpService? Http { get; init; }

    public ITimeZone? TimeZone { get; init; }

    /// <summary>How text is measured; an estimate (half the font size per character) when none.</summary>
    public ITextMeasurer? TextMeasurer { get; init; }

    /// <summary>Also write the log to the console (off by default: tests read the captured log).</summary>
    public bool LogToConsole { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
}
