using System.Diagnostics;
using System.Globalization;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Bench.Frame;

/// <summary>
/// What a still screen costs: the real window paced as the app runs it (vertical sync asked for, muted),
/// the picture-set grid and then a board of the given difficulty, each left alone for a few seconds
/// after it settled; whole-process CPU over that time in cores, and how many frames were presented.
/// "skip" as given decides whether unchanged frames are presented.
/// </summary>
internal sealed class IdleRun(int difficulty) : IFrameListener
{
    private const double SettleSeconds = 2;
    private const double MeasureSeconds = 5;

    private readonly List<string> results = [];
    private RaylibWindow? window;
    private int phase;
    private long phaseStarted = Stopwatch.GetTimestamp();
    private long cpuAtStart;
    private long presentedAtStart;
    private bool measuring;

    public static int Run(string resources, string fontPath, int difficulty, bool skip)
    {
        var log = new Log();
        using var window = new RaylibWindow(new WindowOptions { Mute = true, FontPath = fontPath, SkipUnchangedFrames = skip }, log);
        var data = Directory.CreateTempSubdirectory("mirrix-idle-bench-").FullName;
        try
        {
            using var http = new HttpService();
            var runtime = WindowRuntime.Create(window, log, resources, http, data);
            var run = new IdleRun(difficulty) { window = window };
            window.Run(runtime, BuildList.MenuIndex, run);
            if (run.results.Count < 2)
            {
                Console.Error.WriteLine("The window closed before both screens were measured.");
                return 1;
            }

            Console.WriteLine("result " + string.Join(' ', run.results));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public bool BeforeFrame(Runtime runtime)
    {
        var elapsed = Stopwatch.GetElapsedTime(phaseStarted).TotalSeconds;
        if (!measuring && elapsed >= SettleSeconds && (phase == 0 ? Director.Instance.IsAlive() : HeadlessGame.BoardReady()))
        {
            measuring = true;
            phaseStarted = Stopwatch.GetTimestamp();
            cpuAtStart = CpuClock.ProcessNanoseconds();
            presentedAtStart = window!.Presents.Presented;
        }
        else if (measuring && elapsed >= MeasureSeconds)
        {
            var cores = (CpuClock.ProcessNanoseconds() - cpuAtStart) / (elapsed * 1e9);
            var fps = (window!.Presents.Presented - presentedAtStart) / elapsed;
            var name = phase == 0 ? "menu" : "board";
            results.Add(string.Create(CultureInfo.InvariantCulture, $"{name}-cores={cores:F3} {name}-presents-per-s={fps:F1}"));
            measuring = false;
            phase++;
            phaseStarted = Stopwatch.GetTimestamp();
            if (phase == 1)
            {
                Director.difficulty = difficulty;
                Director.Instance!.StartGame();
            }
        }

        return phase < 2;
    }

    public void AfterPresent(Runtime runtime)
    {
    }
}
