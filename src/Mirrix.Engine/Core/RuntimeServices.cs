namespace Mirrix.Engine;

/// <summary>What a host hands a run: the platform services behind the engine's interfaces.</summary>
public sealed class RuntimeServices
{
    public required Log Log { get; init; }

    public required ResourceStore Resources { get; init; }

    public required IPreferenceStore Preferences { get; init; }

    public required ISecretStore Secrets { get; init; }

    public required IAnalyticsSink Analytics { get; init; }

    public required HttpService Http { get; init; }

    public required IBrowser Browser { get; init; }

    public required ITimeZone TimeZone { get; init; }

    public required IAudioDevice Audio { get; init; }

    /// <summary>The window the run plays in; a recording stand-in where there is none.</summary>
    public IAppWindow Window { get; init; } = new RecordingAppWindow();

    public IRandomSource Random { get; init; } = new SharedRandom();

    public ITextMeasurer TextMeasurer { get; init; } = new EstimatedTextMeasurer();

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;

    /// <summary>The user's data folder (preferences, secrets, analytics, logs).</summary>
    public required string DataFolder { get; init; }
}
