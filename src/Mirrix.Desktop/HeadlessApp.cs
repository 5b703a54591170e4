using System.Diagnostics;
using Mirrix.Engine;

namespace Mirrix.Desktop;

/// <summary>The same build list on the headless host: no window, no sound, a fixed frame time, paced to real time unless told not to.</summary>
internal static class HeadlessApp
{
    public static HeadlessHost CreateHost(DesktopServices shared, IReadOnlyList<SceneDefinition> buildList) => new(buildList, new HeadlessOptions
    {
        DataFolder = shared.DataFolder,
        ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
        Preferences = shared.Preferences,
        Secrets = shared.Secrets,
        Http = shared.Deployment.Http,
        LogToConsole = true,
    });

    /// <summary>Starts the run at a scene and steps frames until the listener stops it or the game quits.</summary>
    public static void RunFrames(HeadlessHost host, int start, DesktopFrameListener listener, bool paced)
    {
        var runtime = host.Runtime;
        host.Start(start);
        var clock = Stopwatch.StartNew();
        while (!host.Window.QuitRequested && listener.BeforeFrame(runtime))
        {
            host.Step();
            listener.BeforePresent(runtime);
            listener.AfterPresent(runtime);
            if (paced)
            {
                var wait = TimeSpan.FromSeconds(runtime.Time.FrameCount * host.FrameTime) - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }
        }
    }
}
