using System.Runtime;
using System.Text;
using Mirrix.Desktop.Automation;
using Mirrix.Engine;

namespace Mirrix.Desktop;

/// <summary>
/// The desktop program's start, step by step: the flags, the backend settings, the data folder and the
/// log, the stores and the deployment, the backend (in the background), the window or the headless host,
/// the frames, and an orderly shutdown.
/// </summary>
internal static class Startup
{
    /// <summary>The methods compiled while starting, recorded in the data folder for the next start.</summary>
    private const string StartupProfile = "startup.jitprofile";

    public static int Run(IReadOnlyList<string> args)
    {
        StartupTimeline.Mark("main");

        // A bad command line or backend setting ends the program here, before a window, a log or a backend exists.
        var options = CommandLine.Parse(args, out var error, out var help);
        if (help || options == null || options.Version)
        {
            ParentConsole.Attach();
        }

        if (help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options == null)
        {
            return UsageError(error!);
        }

        if (options.Version)
        {
            Console.Out.WriteLine("Mirrix " + BuildVersion.Display);
            return 0;
        }

        var start = FirstScene(options.Scene);
        if (start < 0)
        {
            return UsageError($"There is no scene \"{options.Scene}\" (scenes: {string.Join(", ", SceneNames())}).");
        }

        if (start == global::Mirrix.BuildList.GameIndex)
        {
            return UsageError("The board is reached through the picture-set grid: start with --scene Menu and pick a set.");
        }

        RemoteBackend? remote = null;
        if (!options.Offline && !RemoteBackend.TryRead(options.Backend, Environment.GetEnvironmentVariable, out remote, out var backendError))
        {
            Console.Error.WriteLine(backendError);
            return CommandLine.UsageExitCode;
        }

        var answers = Answers(options);
        if (options.RestExamples)
        {
            return RunRestExamples(options, remote);
        }

        // Caught from the start: a signal while the backend starts still closes everything in order.
        using var signals = new ShutdownSignals();
        var code = options.Headless
            ? RunHeadless(options, remote, start, answers(), signals)
            : RunWindow(options, remote, start, answers, signals);
        return signals.ExitCode(code);
    }

    /// <summary>
    /// Opening the window is the longest step of starting, so the stores and the deployment are made on a
    /// worker thread meanwhile, and the embedded backend starts once the first frame is on screen.
    /// </summary>
    private static int RunWindow(DesktopOptions options, RemoteBackend? remote, int start, Func<TextWriter> answers, ShutdownSignals signals)
    {
        var (folders, log) = DesktopServices.OpenLog(options);

        // The methods the last start compiled are compiled again on spare cores while the window opens.
        ProfileOptimization.SetProfileRoot(folders.Cache);
        ProfileOptimization.StartProfile(StartupProfile);
        StartupTimeline.Mark("log");
        var making = Task.Run(() => DesktopServices.Create(options, remote, folders.Data, log));
        try
        {
            using var window = WindowApp.Open(options, log);
            if (window == null)
            {
                return 1;
            }

            var services = making.GetAwaiter().GetResult();
            StartupTimeline.Mark("services");
            var scenes = Scenes(services.Deployment.Settings);
            var runtime = WindowApp.CreateRuntime(window, services, scenes);
            WindowApp.FollowPreferences(window, runtime);
            StartupTimeline.Mark("runtime");

            // The jingle leaves the backend seconds to start; any other first scene may need it at once.
            var startsWithJingle = start == global::Mirrix.BuildList.StartIndex;
            if (!startsWithJingle)
            {
                services.Deployment.Start();
                WaitForFirstScene(scenes, start);
            }

            var automation = options.Automation ? new AutomationChannel(Console.In, answers(), window.RequestScreenshot) : null;
            var bench = options.Bench ? new BenchProbe(answers) : null;
            var listener = new DesktopFrameListener(options, log, automation, window.RequestScreenshot, bench, signals, () =>
            {
                // The start-up profile ends here: the next start compiles ahead what it needs for its first frame.
                ProfileOptimization.StartProfile(null);
                services.Deployment.Start();
            });
            window.Run(runtime, start, listener);
            bench?.Report();
            return listener.ScreenshotFailed ? 1 : 0;
        }
        finally
        {
            // Also when the window could not open: the stores were made all the same.
            making.GetAwaiter().GetResult().Dispose();
        }
    }

    /// <summary>Without a window there is nothing to open first: the backend starts at once.</summary>
    private static int RunHeadless(DesktopOptions options, RemoteBackend? remote, int start, TextWriter answers, ShutdownSignals signals)
    {
        var (folders, log) = DesktopServices.OpenLog(options);
        using var services = DesktopServices.Create(options, remote, folders.Data, log);
        services.Deployment.Start();
        var scenes = Scenes(services.Deployment.Settings);
        WaitForFirstScene(scenes, start);
        using var host = HeadlessApp.CreateHost(services, scenes);
        var automation = options.Automation ? new AutomationChannel(Console.In, answers, requestScreenshot: null) : null;
        var bench = options.Bench ? new BenchProbe(answers) : null;
        var listener = new DesktopFrameListener(options, host.Runtime.Log, automation, requestScreenshot: null, bench, signals, firstFrameShown: null);
        HeadlessApp.RunFrames(host, start, listener, paced: options.VSync);
        bench?.Report();
        return 0;
    }

    private static int RunRestExamples(DesktopOptions options, RemoteBackend? remote)
    {
        var (folders, log) = DesktopServices.OpenLog(options);
        using var services = DesktopServices.Create(options, remote, folders.Data, log);
        return RestExamplesApp.Run(services);
    }

    /// <summary>Standard output carries the automation answers alone; everything else printed goes to standard error.</summary>
    private static Func<TextWriter> Answers(DesktopOptions options)
    {
        if (!options.Automation)
        {
            // The console is set up only when first written to, which is several milliseconds the first frame need not wait for.
            return () => Console.Out;
        }

        var answers = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        Console.SetOut(Console.Error);
        return () => answers;
    }

    /// <summary>There is no scene to play on before the first: one built from the backend's settings waits for them here.</summary>
    private static void WaitForFirstScene(SceneDefinition[] scenes, int start) => scenes[start].DependsOn?.GetAwaiter().GetResult();

    /// <summary>The game's scenes, then the window's own demo scenes for developers (reached with --scene; not in published builds).</summary>
    private static SceneDefinition[] Scenes(Task<GameSettings> settings)
    {
#if DEMO_SCENES
        var art = Path.Combine(AppContext.BaseDirectory, "Demo", "Art");
        return [.. global::Mirrix.BuildList.Create(settings), Demo.DemoScene.Definition(art, withMusic: false), Demo.DemoScene.Definition(art, withMusic: true)];
#else
        return [.. global::Mirrix.BuildList.Create(settings)];
#endif
    }

    /// <summary>The names are the same whatever the settings, so they are known before any settings are.</summary>
    private static IEnumerable<string> SceneNames() => Scenes(Task.FromResult(new GameSettings())).Select(s => s.Name);

    private static int FirstScene(string? name) => name == null ? global::Mirrix.BuildList.StartIndex : SceneNames().ToList().IndexOf(name);

    private static int UsageError(string error)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine();
        Console.Error.WriteLine(CommandLine.Usage);
        return CommandLine.UsageExitCode;
    }
}
