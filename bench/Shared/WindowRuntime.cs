/*
 * Wires one runtime to a window that already exists, so sound and text measuring go through the
 * window while preferences, secrets and analytics stay in memory.
 */
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Bench;

/// <summary>The real scenes on a window's audio and text, with in-memory stores and no network use.</summary>
internal static class WindowRuntime
{
    /// <summary>
    /// Staying off the network rests on the HTTP service the caller passes. Without a random source
    /// a new SharedRandom is used, without an audio device the window's own.
    /// </summary>
    public static Runtime Create(RaylibWindow window, Log log, string resources, HttpService http, string dataFolder, IRandomSource? random = null, IAudioDevice? audio = null) =>
        new(BuildList.Create(), new RuntimeServices
        {
            Log = log,
            Resources = new ResourceStore(resources, log),
            Preferences = new MemoryPreferenceStore(),
            Secrets = new MemorySecretStore(),
            Analytics = new MemoryAnalyticsSink(),
            Http = http,
            Browser = new RecordingBrowser(),
            TimeZone = new FixedTimeZone(TimeZoneInfo.Utc),
            Audio = audio ?? window.Audio,
            TextMeasurer = window.TextMeasurer,
            DataFolder = dataFolder,
            Random = random ?? new SharedRandom(),
        });
}
