using System.Diagnostics;
using Mirrix.Desktop.Automation;
using Mirrix.Engine;

namespace Mirrix.Desktop;

/// <summary>The same build list on the headless host: no window, no sound, a fixed frame time, paced to real time unless told not to.</summary>
internal static class HeadlessApp
{
    public static int Run(DesktopOptions options, DesktopServices shared, IReadOnlyList<SceneDefinition> buildList, int start, TextWriter answers, ShutdownSignals signals)
    {
        using var host = new HeadlessHost(buildList, new HeadlessOptions
        {
            DataFolder = shared.DataFolder,
            ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
            Preferences = shared.Preferences,
            Secrets = shared.Secrets,
            Http = shared.Deployment.Http,
            LogToConsole = true,
        });
        var runtime = host.Runtime;
        var automation = options.Automation ? new AutomationChannel(Console.In, answers, requestScreenshot: null) : null;
        var bench = options.Bench ? new BenchProbe(answers) : null;
        var listener = new DesktopFrameListener(options, runtime.Log, automation, requestScreenshot: null, bench, signals);

        host.Start(start);
        var clock = Stopwatch.StartNew();
        while (listener.BeforeFrame(runtime))
        {
            host.Step();
            listener.BeforePresent(runtime);
            listener.AfterPresent(runtime);
            if (options.VSync)
            {
                var wait = TimeSpan.FromSeconds(runtime.Time.FrameCount * host.FrameTime) - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }
        }

        bench?.Report();
        return 0;
    }
}
