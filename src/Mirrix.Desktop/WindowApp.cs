using Mirrix.Desktop.Automation;
using Mirrix.Engine;
using Mirrix.Engine.Backend;

namespace Mirrix.Desktop;

/// <summary>The game in a desktop window with the real platform services.</summary>
internal static class WindowApp
{
    public static int Run(DesktopOptions options, DesktopServices shared, IReadOnlyList<SceneDefinition> buildList, int start, TextWriter answers)
    {
        var dataFolder = shared.DataFolder;
        var log = shared.Log;

        RaylibWindow window;
        try
        {
            window = new RaylibWindow(
                new WindowOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    Fullscreen = options.Fullscreen,
                    VSync = options.VSync,
                    Mute = options.Mute,
                    FontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf"),
                },
                log,
                options.Bench ? StartupTimeline.Mark : null);
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            return 1;
        }

        using (window)
        {
            var services = new RuntimeServices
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
                TextMeasurer = window.TextMeasurer,
                Platform = CurrentPlatform(),
                DataFolder = dataFolder,
            };
            var runtime = new Runtime(buildList, services);
            StartupTimeline.Mark("runtime");
            var automation = options.Automation ? new AutomationChannel(Console.In, answers, window.RequestScreenshot) : null;
            var bench = options.Bench ? new BenchProbe(answers) : null;
            var listener = new DesktopFrameListener(options, log, automation, window.RequestScreenshot, bench);
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                listener.RequestClose();
            };
            window.Run(runtime, start, listener);
            bench?.Report();
            return listener.ScreenshotFailed ? 1 : 0;
        }
    }

    private static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
