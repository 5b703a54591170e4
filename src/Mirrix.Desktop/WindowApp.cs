using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Desktop;

/// <summary>The game in a desktop window with the real platform services.</summary>
internal static class WindowApp
{
    /// <summary>The window with its sound device and font; none (the reason logged) when it cannot open.</summary>
    public static RaylibWindow? Open(DesktopOptions options, Log log)
    {
        try
        {
            return new RaylibWindow(
                new WindowOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    Fullscreen = options.Fullscreen,
                    VSync = options.VSync,
                    Mute = options.Mute,
                    FontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf"),
                    IconPath = Path.Combine(AppContext.BaseDirectory, "icons", "mirrix.png"),
                },
                log,
                options.Bench ? StartupTimeline.Mark : null);
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            return null;
        }
    }

    /// <summary>The run of the build list with the window's sound and text measure and the shared stores.</summary>
    public static Runtime CreateRuntime(RaylibWindow window, DesktopServices shared, IReadOnlyList<SceneDefinition> buildList)
    {
        var dataFolder = shared.DataFolder;
        var log = shared.Log;
        return new Runtime(buildList, new RuntimeServices
        {
            Log = log,
            Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"), log),
            Preferences = shared.Preferences,
            Secrets = shared.Secrets,
            Analytics = new JsonLinesAnalyticsSink(Path.Combine(dataFolder, "analytics.jsonl"), log),
            Http = shared.Deployment.Http,
            Browser = new SystemBrowser(log),
            TimeZone = new SystemTimeZone(),
            Audio = window.Audio,
            Window = window,
            TextMeasurer = window.TextMeasurer,
            Clipboard = new RaylibClipboard(),
            Platform = CurrentPlatform(),
            DataFolder = dataFolder,
        });
    }

    /// <summary>
    /// The window opens as the parent last left it, and F11 is remembered as the corner's switch is,
    /// so the next start opens the same way.
    /// </summary>
    public static void FollowPreferences(RaylibWindow window, Runtime runtime)
    {
        var preferences = PlayPreferences.Of(runtime);
        if (preferences.Fullscreen)
        {
            window.Fullscreen = true;
        }

        window.FullscreenToggledByKey += fullscreen => preferences.Fullscreen = fullscreen;
    }

    private static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
