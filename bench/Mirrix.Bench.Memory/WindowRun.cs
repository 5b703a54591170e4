using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Bench.Memory;

/// <summary>
/// The same boards played in the real window (vsync off, muted): a script stepped once per frame presses the
/// thumbnails and every pair through the run's input queue, as the headless host does, and measures RSS and the
/// managed heap after full collections at board 5 and at the last board; the window's own floor is read once the
/// grid is on screen.
/// </summary>
internal sealed class WindowRun : IFrameListener
{
    private const int Difficulty = 5;
    private const int Early = 5;

    private readonly int boards;
    private readonly Dictionary<string, (double Rss, double Heap, double Private)> figures = [];
    private IEnumerator<double>? script;
    private double resumeAt;
    private Vector2 pressedAt;

    private WindowRun(int boards) => this.boards = boards;

    public static int Run(string resources, string fontPath, int boards)
    {
        var log = new Log();
        using var window = new RaylibWindow(new WindowOptions { VSync = false, Mute = true, FontPath = fontPath }, log);
        var data = Directory.CreateTempSubdirectory("mirrix-memory-bench-").FullName;
        try
        {
            using var http = new HttpService();
            var runtime = WindowRuntime.Create(window, log, resources, http, data, new SeededRandom(7));
            var run = new WindowRun(boards);
            window.Run(runtime, BuildList.MenuIndex, run);
            if (!run.figures.TryGetValue("last", out var late))
            {
                Console.Error.WriteLine("The window closed before every board was played.");
                return 1;
            }

            using var process = Process.GetCurrentProcess();
            var peak = process.PeakWorkingSet64 / (1024.0 * 1024.0);
            // A run shorter than the early mark reports its last board there too.
            var floor = run.figures["floor"];
            var early = run.figures.GetValueOrDefault("early", late);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"memory, {boards} boards of {Difficulty * Difficulty * 2} cards in the real window over every picture set: peak RSS {peak:F1} MB; grid on screen: RSS {floor.Rss:F1} MB, private {floor.Private:F1} MB; after board {Early}: RSS {early.Rss:F1} MB, private {early.Private:F1} MB, managed heap {early.Heap:F2} MB; after board {boards}: RSS {late.Rss:F1} MB, private {late.Private:F1} MB, managed heap {late.Heap:F2} MB (growth {late.Rss - early.Rss:+0.0;-0.0} MB RSS, {late.Private - early.Private:+0.0;-0.0} MB private, {late.Heap - early.Heap:+0.00;-0.00} MB heap)"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public bool BeforeFrame(Runtime runtime)
    {
        // The script waits in seconds of the run's clock: without vsync a frame is a few milliseconds.
        script ??= Script(runtime).GetEnumerator();
        if (runtime.Time.UnscaledTime < resumeAt)
        {
            return true;
        }

        if (!script.MoveNext())
        {
            return false;
        }

        resumeAt = runtime.Time.UnscaledTime + script.Current;
        return true;
    }

    public void AfterPresent(Runtime runtime)
    {
    }

    private IEnumerable<double> Script(Runtime runtime)
    {
        while (runtime.FindObject("Thumbs") == null)
        {
            yield return 0;
        }

        yield return 0.5;
        figures["floor"] = Measure();
        Console.Error.WriteLine("grid on screen");
        var sets = runtime.FindObject("Thumbs")!.Transform.ChildCount;
        for (var board = 1; board <= boards; board++)
        {
            if (board > 1)
            {
                runtime.Scenes.LoadScene("Menu");
                while (runtime.Scenes.ActiveScene.Name != "Menu" || runtime.FindObject("Thumbs") == null)
                {
                    yield return 0;
                }

                yield return 0.5;
            }

            Director.difficulty = Difficulty;
            var grid = runtime.FindObject("Thumbs")!.Transform;
            var set = (board - 1) % sets;
            var thumb = Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject.GetComponent<Thumb>()!).First(t => t.id == set);
            Press(runtime, thumb.GameObject.Transform.Position);
            yield return 1 / 60.0;
            Release(runtime);
            while (runtime.Scenes.ActiveScene.Name != "Game" || !HeadlessGame.BoardReady())
            {
                yield return 0;
            }

            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"board {board} dealt, frame {runtime.Time.FrameCount}"));

            var played = Cards.Instance;
            var right = HeadlessGame.CardsOf(Cards.Instance!.blockRight!);
            foreach (var card in HeadlessGame.CardsOf(Cards.Instance.blockLeft!))
            {
                Press(runtime, card.GameObject.Transform.Position);
                yield return 1 / 60.0;
                Release(runtime);
                Press(runtime, right.Single(c => c.id == card.id).GameObject.Transform.Position);
                yield return 1 / 60.0;
                Release(runtime);
                yield return 0.5;
            }

            while (Cards.Instance == played || !HeadlessGame.BoardReady())
            {
                yield return 0;
            }

            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"board {board} played, frame {runtime.Time.FrameCount}"));
            if (board == Early)
            {
                figures["early"] = Measure();
            }

            if (board == boards)
            {
                figures["last"] = Measure();
            }
        }
    }

    // Press and release in consecutive frames, as a player's click arrives.
    private void Press(Runtime runtime, Vector3 world)
    {
        var screen = runtime.MainCamera!.WorldToScreen(world);
        pressedAt = new Vector2(screen.X, screen.Y);
        runtime.QueueInput(InputEvent.Move(pressedAt));
        runtime.QueueInput(InputEvent.Down(pressedAt, 0));
    }

    private void Release(Runtime runtime) => runtime.QueueInput(InputEvent.Up(pressedAt, 0));

    private static (double Rss, double Heap, double Private) Measure()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var process = Process.GetCurrentProcess();
        return (process.WorkingSet64 / (1024.0 * 1024.0), GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0), PrivateMegabytes());
    }

    /// <summary>Private dirty and private clean pages together: what the process alone holds, without shared libraries' pages.</summary>
    private static double PrivateMegabytes()
    {
        double kilobytes = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
        {
            if (line.StartsWith("Private_", StringComparison.Ordinal))
            {
                kilobytes += double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }

        return kilobytes / 1024.0;
    }
}
