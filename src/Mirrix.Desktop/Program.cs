using System.Runtime;
using System.Text;
using Mirrix.Engine;

namespace Mirrix.Desktop;

/// <summary>The desktop game: reads the command line, then runs the build list in a window or headless.</summary>
internal static class Program
{
    /// <summary>The methods compiled while starting, recorded in the data folder for the next start.</summary>
    private const string StartupProfile = "startup.jitprofile";

    public static int Main(string[] args)
    {
        StartupTimeline.Mark("main");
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

        DesktopServices? services = null;
        var buildList = BuildList(() => services!.Deployment.Settings());
        var start = 0;
        if (options.Scene != null)
        {
            start = IndexOf(buildList, options.Scene);
            if (start < 0)
            {
                return UsageError($"There is no scene \"{options.Scene}\" (scenes: {string.Join(", ", buildList.Select(s => s.Name))}).");
            }
        }

        // A bad backend setting ends the program here, before a window, a log or a backend exists.
        RemoteBackend? remote = null;
        if (!options.Offline && !RemoteBackend.TryRead(options.Backend, Environment.GetEnvironmentVariable, out remote, out var backendError))
        {
            Console.Error.WriteLine(backendError);
            return CommandLine.UsageExitCode;
        }

        // The console is set up only when first written to, which is several milliseconds the first frame need not wait for.
        Func<TextWriter> answers = () => Console.Out;
        if (options.Automation)
        {
            // Standard output carries the automation answers alone; everything else printed goes to standard error.
            var automationAnswers = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            Console.SetOut(Console.Error);
            answers = () => automationAnswers;
        }

        if (options.RestExamples)
        {
            using var examples = DesktopServices.Create(options, remote);
            services = examples;
            return RestExamplesApp.Run(examples);
        }

        // Caught from the start: a signal while the backend starts still closes everything in order.
        using var signals = new ShutdownSignals();
        if (!options.Headless)
        {
            return signals.ExitCode(RunWindow(options, remote, buildList, start, answers, made => services = made, signals));
        }

        int code;
        using (var shared = DesktopServices.Create(options, remote))
        {
            services = shared;
            code = HeadlessApp.Run(options, shared, buildList, start, answers(), signals);
        }

        return signals.ExitCode(code);
    }

    /// <summary>
    /// Opening the window is the longest step of starting, so the stores and the deployment are made on
    /// a worker thread meanwhile.
    /// </summary>
    private static int RunWindow(DesktopOptions options, RemoteBackend? remote, IReadOnlyList<SceneDefinition> buildList, int start, Func<TextWriter> answers, Action<DesktopServices> made, ShutdownSignals signals)
    {
        var (folders, log) = DesktopServices.OpenLog(options);

        // The methods the last start compiled are compiled again on spare cores while the window opens.
        ProfileOptimization.SetProfileRoot(folders.Cache);
        ProfileOptimization.StartProfile(StartupProfile);
        StartupTimeline.Mark("log");
        var pending = Task.Run(() => DesktopServices.Create(options, remote, folders.Data, log));
        var code = WindowApp.Run(options, log, () =>
        {
            var shared = pending.GetAwaiter().GetResult();
            made(shared);
            return shared;
        }, buildList, start, answers, signals);

        // Also when the window could not open: the stores were made all the same.
        pending.GetAwaiter().GetResult().Dispose();
        return code;
    }

    /// <summary>The game's scenes, then the window's own demo scenes for developers (reached with --scene; not in published builds).</summary>
    private static SceneDefinition[] BuildList(Func<GameSettings> settings)
    {
#if DEMO_SCENES
        var art = Path.Combine(AppContext.BaseDirectory, "Demo", "Art");
        return [.. global::Mirrix.BuildList.Create(settings), Demo.DemoScene.Definition(art, withMusic: false), Demo.DemoScene.Definition(art, withMusic: true)];
#else
        return global::Mirrix.BuildList.Create(settings).ToArray();
#endif
    }

    private static int IndexOf(IReadOnlyList<SceneDefinition> buildList, string name)
    {
        for (var i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    private static int UsageError(string error)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine();
        Console.Error.WriteLine(CommandLine.Usage);
        return CommandLine.UsageExitCode;
    }
}
