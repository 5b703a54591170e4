using System.Runtime;
using Mirrix.Desktop.Automation;
using Mirrix.Engine;
using Mirrix.Engine.Backend;

namespace Mirrix.Desktop;

/// <summary>The game in a desktop window with the real platform services.</summary>
internal static class WindowApp
{
    /// <param name="services">The stores and the deployment, waited for once the window is open.</param>
    /// <param name="answers">Where automation answers and measurements go, asked for when first needed.</param>
    public static int Run(DesktopOptions options, Log log, Func<DesktopServices> services, IReadOnlyList<SceneDefinition> buildList, int start, Func<TextWriter> answers, ShutdownSignals signals)
    {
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
                    IconPath = Path.Combine(AppContext.BaseDirectory, "icons", "mirrix.png"),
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
            var shared = services();
            StartupTimeline.Mark("services");
            var dataFolder = shared.DataFolder;
            var runtimeServices = new RuntimeServices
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
            var runtime = new Runtime(buildList, runtimeServices);
            StartupTimeline.Mark("runtime");
            var automation = options.Automation ? new AutomationChannel(Console.In, answers(), window.RequestScreenshot) : null;
            var bench = options.Bench ? new BenchProbe(answers) : null;
            var listener = new DesktopFrameListener(options, log, automation, window.RequestScreenshot, bench, signals);

            // The jingle leaves the backend seconds to start; any other first scene may need it at once.
            if (start != global::Mirrix.BuildList.StartIndex)
            {
                shared.Deployment.StartInBackground();
            }

            window.Run(runtime, start, new AfterFirstFrame(listener, () =>
            {
                // The start-up profile ends here: the next start compiles ahead what it needs for its first frame.
                ProfileOptimization.StartProfile(null);
                shared.Deployment.StartInBackground();
            }));
            bench?.Report();
            return listener.ScreenshotFailed ? 1 : 0;
        }
    }

    /// <summary>Does the work that waits for the first frame once it is on screen; passes the rest on.</summary>
    private sealed class AfterFirstFrame(IFrameListener inner, Action work) : IFrameListener
    {
        private bool done;

        public bool BeforeFrame(Runtime runtime) => inner.BeforeFrame(runtime);

        public void BeforePresent(Runtime runtime) => inner.BeforePresent(runtime);

        public void AfterPresent(Runtime runtime)
        {
            inner.AfterPresent(runtime);
            if (!done)
            {
                done = true;
                work();
            }
        }
    }

    private static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
