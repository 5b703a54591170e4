/*
 * Plays the boards in a live window, then sets the game's memory against that of a bare program.
 * Run opens the window and passes it an instance as frame listener; BeforeFrame advances the
 * Script iterator, whose yields are waits in seconds. Script queues the clicks, fills the figures
 * and, after the last board, writes the picture list. Once the window loop returns, Run reads
 * those figures, starts this same program again in its bare mode through Bare, and prints both
 * results. The readings come from /proc/self, so the run depends on Linux.
 */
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
    private readonly string picturesList;
    /// <summary>
    /// Filled by Script under three keys: "floor" with the grid on screen, "early" after board 5
    /// and "last" after the final board. All values are in MB.
    /// </summary>
    private readonly Dictionary<string, (double Rss, double Heap, double Private, double Dirty)> figures = [];
    /// <summary>
    /// One instance for the whole run, since each line reports changes against the board before it.
    /// </summary>
    private readonly BoardTrace trace = new();
    private IEnumerator<double>? script;
    /// <summary>
    /// The run's unscaled time, in seconds, before which BeforeFrame leaves the script alone. It
    /// starts at 0, so the first call goes straight in.
    /// </summary>
    private double resumeAt;
    /// <summary>
    /// Where the last press landed. Release reuses it, so each press must be released before the
    /// next one overwrites it.
    /// </summary>
    private Vector2 pressedAt;

    private WindowRun(int boards, string picturesList)
    {
        this.boards = boards;
        this.picturesList = picturesList;
    }

    public static int Run(string resources, string fontPath, int boards)
    {
        // Created before the window and the runtime, so their allocations are sampled too. It is
        // null when the variable is not set, which the using statement accepts.
        using var allocations = AllocationTypes.FromEnvironment();
        var log = new Log();
        using var window = new RaylibWindow(new WindowOptions { VSync = false, Mute = true, FontPath = fontPath }, log);
        // Holds the runtime's data and the picture list. The bare process reads that list, so the
        // directory may go only after Bare has returned, which the finally block ensures.
        var data = Directory.CreateTempSubdirectory("mirrix-memory-bench-").FullName;
        try
        {
            using var http = new HttpService();
            // The fixed seed gives the random source the same sequence in each run, which keeps
            // runs comparable.
            var runtime = WindowRuntime.Create(window, log, resources, http, data, new SeededRandom(7));
            var pictures = Path.Combine(data, "pictures.txt");
            var run = new WindowRun(boards, pictures);
            window.Run(runtime, BuildList.MenuIndex, run);
            // "last" is written only after the final board, so its absence means the script did
            // not get that far. When it is present, "floor" is too, because the script records
            // that first.
            if (!run.figures.TryGetValue("last", out var late))
            {
                Console.Error.WriteLine("The window closed before every board was played.");
                return 1;
            }

            using var process = Process.GetCurrentProcess();
            var peak = process.PeakWorkingSet64 / (1024.0 * 1024.0);
            // A run shorter than the early mark reports its last board there too.
            var floor = run.figures["floor"];
            // With 3 boards there is no "early" entry, so the last figures stand in, the text says
            // "after board 3" and each growth prints as +0.0 or +0.00.
            var early = run.figures.GetValueOrDefault("early", late);
            var bare = Bare(fontPath, pictures);
            if (allocations != null)
            {
                Console.Error.WriteLine("allocations by type (sampled):" + Environment.NewLine + allocations.Top(25));
            }

            // The bare values arrive as text and are parsed only for the ratios: 110 MB for the
            // game against 100 MB bare prints as 1.10x.
            var bareDirty = double.Parse(bare["dirty"], CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"memory, {boards} boards of {Difficulty * Difficulty * 2} cards in the real window over every picture set: peak RSS {peak:F1} MB; grid on screen: RSS {floor.Rss:F1} MB, private {floor.Private:F1} MB (dirty {floor.Dirty:F1}); after board {Math.Min(Early, boards)}: RSS {early.Rss:F1} MB, private {early.Private:F1} MB (dirty {early.Dirty:F1}), managed heap {early.Heap:F2} MB; after board {boards}: RSS {late.Rss:F1} MB, private {late.Private:F1} MB (dirty {late.Dirty:F1}), managed heap {late.Heap:F2} MB (growth {late.Rss - early.Rss:+0.0;-0.0} MB RSS, {late.Private - early.Private:+0.0;-0.0} MB private, {late.Dirty - early.Dirty:+0.0;-0.0} MB dirty, {late.Heap - early.Heap:+0.00;-0.00} MB heap); " +
                $"bare Raylib-cs program, same window, font and the {bare["pictures"]} pictures the last board's scenes showed (mipmaps, trilinear): private {bare["private"]} MB (dirty {bare["dirty"]}), RSS {bare["rss"]} MB; the game after board {boards}: private {late.Private / double.Parse(bare["private"], CultureInfo.InvariantCulture):F2}x, dirty {late.Dirty / bareDirty:F2}x the bare (target <= 1.10)"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The picture files the loaded scenes' objects show, active or not (what the window keeps loaded).</summary>
    private static List<string> ShownPictures(Runtime runtime, bool survivorsOnly = false)
    {
        // A set, because many objects can show the same file and the bare program should load it
        // once, as one texture.
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        var displays = new List<ISpriteDisplay>();
        void Walk(GameObject gameObject)
        {
            // One list serves the whole walk. It is read to its end before the recursion below
            // refills it; recursing inside the foreach would change the list while it is being
            // enumerated.
            displays.Clear();
            gameObject.GetComponents(displays);
            foreach (var display in displays)
            {
                if (display.Sprite?.FilePath is { } path)
                {
                    paths.Add(path);
                }
            }

            for (var i = 0; i < gameObject.Transform.ChildCount; i++)
            {
                Walk(gameObject.Transform.GetChild(i).GameObject);
            }
        }

        foreach (var root in survivorsOnly ? runtime.Scenes.Survivors.Roots : runtime.Scenes.Survivors.Roots.Concat(runtime.Scenes.ActiveScene.Roots))
        {
            Walk(root);
        }

        // The background first: the bare draws it full-window.
        return [.. paths.OrderBy(p => p.EndsWith("Background.png", StringComparison.Ordinal) ? 0 : 1)];
    }

    private static Dictionary<string, string> Bare(string fontPath, string pictures)
    {
        // Starts the running executable again. Only standard output is redirected, so the child's
        // diagnostics on standard error still reach the console.
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // When started as "dotnet some.dll", the process path is the dotnet host, which needs the
        // assembly as its first argument. A program with its own executable takes the arguments
        // directly.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet")
        {
            info.ArgumentList.Add(typeof(WindowRun).Assembly.Location);
        }

        // Exactly three arguments starting with "bare" make Main call BareRun.Run.
        info.ArgumentList.Add("bare");
        info.ArgumentList.Add(fontPath);
        info.ArgumentList.Add(pictures);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The bare program did not start.");
        // Reading to the end comes before waiting: a child blocked on a full pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var result = output.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The bare program printed no result (exit code {process.ExitCode}).");
        // "result private=85.0 dirty=60.5" becomes private → 85.0 and dirty → 60.5, kept as text.
        // Lines without the prefix, such as library messages, are skipped above.
        return result["result ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>
    /// Advances the script by at most one step per call and returns false only when the script has
    /// run out. A yield of 0.5 at time 12.0 sets resumeAt to 12.5, and calls before then return
    /// true without touching the script.
    /// </summary>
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

    /// <summary>
    /// Runs in slices between frames, so each wait for the game must yield inside its loop; a loop
    /// without a yield would stop the frames that change the state it waits for.
    /// </summary>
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
                // The first board uses the grid already on screen. Later ones wait for both the
                // scene name and the grid object, since the board is picked from that grid.
                runtime.Scenes.LoadScene("Menu");
                while (runtime.Scenes.ActiveScene.Name != "Menu" || runtime.FindObject("Thumbs") == null)
                {
                    yield return 0;
                }

                yield return 0.5;
            }

            // Set before the thumbnail is pressed, because the press starts the deal. The report's
            // card count, 5 * 5 * 2 = 50, relies on the same constant.
            Director.difficulty = Difficulty;
            var grid = runtime.FindObject("Thumbs")!.Transform;
            // Sets are taken in turn: with 3 sets, boards 1 to 4 use 0, 1, 2 and 0. The thumbnail
            // is then found by its id, not by its place in the grid.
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

            // Remembered so that the wait after the last pair can tell the solved board from the
            // one dealt after it.
            var played = Cards.Instance;
            var right = HeadlessGame.CardsOf(Cards.Instance!.blockRight!);
            foreach (var card in HeadlessGame.CardsOf(Cards.Instance.blockLeft!))
            {
                Press(runtime, card.GameObject.Transform.Position);
                yield return 1 / 60.0;
                Release(runtime);
                // The left card's release is queued just before this press. Single throws unless
                // exactly one right card has the same id. With 25 pairs, the waits add up to at
                // least 25 * (1/60 + 1/60 + 0.5), about 13.3 seconds a board.
                Press(runtime, right.Single(c => c.id == card.id).GameObject.Transform.Position);
                yield return 1 / 60.0;
                Release(runtime);
                yield return 0.5;
            }

            // Waits until a different board has replaced the solved one and is ready, so the
            // figures below are read with a fresh board dealt.
            while (Cards.Instance == played || !HeadlessGame.BoardReady())
            {
                yield return 0;
            }

            // Traced before Measure, so the line shows the heap as play left it, without the
            // forced collections for this board.
            Console.Error.WriteLine(trace.Line(board, string.Create(CultureInfo.InvariantCulture, $"frame {runtime.Time.FrameCount}, pictures shown {ShownPictures(runtime).Count} (survivors {ShownPictures(runtime, survivorsOnly: true).Count})")));
            if (board == Early)
            {
                figures["early"] = Measure();
            }

            if (board == boards)
            {
                figures["last"] = Measure();
                // MemoryMap.Gc describes the latest collection, so this must follow Measure to
                // report the forced one.
                Console.Error.WriteLine("game after the last board and two collections, private dirty by mapping: " + MemoryMap.Describe(MemoryMap.DirtyByKind()) + "; " + MemoryMap.Gc());
                Console.Error.WriteLine("game, largest mappings (MB mapped/dirty): " + MemoryMap.Largest(40));
                // Written while the last board's scenes are still loaded, and before the script
                // ends, because Run passes this file to the bare program.
                File.WriteAllLines(picturesList, ShownPictures(runtime));
            }
        }
    }

    // Press and release in consecutive frames, as a player's click arrives.
    private void Press(Runtime runtime, Vector3 world)
    {
        // Cards and thumbnails have world positions while input takes screen points. The move is
        // queued ahead of the press, so the pointer is already there when the button goes down.
        var screen = runtime.MainCamera!.WorldToScreen(world);
        pressedAt = new Vector2(screen.X, screen.Y);
        runtime.QueueInput(InputEvent.Move(pressedAt));
        runtime.QueueInput(InputEvent.Down(pressedAt, 0));
    }

    private void Release(Runtime runtime) => runtime.QueueInput(InputEvent.Up(pressedAt, 0));

    private static (double Rss, double Heap, double Private, double Dirty) Measure()
    {
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection frees what they still held. With one pass, such
        // objects would be counted as live memory.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var process = Process.GetCurrentProcess();
        return (process.WorkingSet64 / (1024.0 * 1024.0), GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0), PrivateMegabytes(), PrivateDirtyMegabytes());
    }

    /// <summary>Private dirty and private clean pages together: what the process alone holds, without shared libraries' pages.</summary>
    internal static double PrivateMegabytes() => Rollup("Private_");

    /// <summary>
    /// Private dirty pages alone: what the process wrote. Private clean pages are mostly library code that no
    /// other process maps at the moment (Mesa's LLVM: 8 or 19 MB as other programs on the machine come and go).
    /// </summary>
    internal static double PrivateDirtyMegabytes() => Rollup("Private_Dirty");

    /// <summary>
    /// Adds up the lines starting with the prefix and turns kB into MB. With Private_Clean at 2048
    /// kB and Private_Dirty at 10240 kB, "Private_" gives 12.0 and "Private_Dirty" gives 10.0; no
    /// matching line gives 0.
    /// </summary>
    private static double Rollup(string prefix)
    {
        double kilobytes = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                kilobytes += double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }

        return kilobytes / 1024.0;
    }
}
