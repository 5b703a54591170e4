/*
 * Holds parent and child in one executable: Main picks a mode, and the comparisons written here
 * start the same program again through Child, once per measurement. A child prints one line
 * starting with "result ", which Child turns into a dictionary of names and texts that Value and
 * Line read. Game and bare children also share a dump file: the game writes it and the bare loop
 * replays it, so a game run has to come first. Progress goes to standard error, the summary to
 * standard output.
 */
using System.Diagnostics;
using System.Globalization;

namespace Mirrix.Bench.Frame;

/// <summary>
/// Frame cost of the game scene against a bare Raylib loop drawing the same frame, vsync off, in one run:
/// rounds of child processes (one window each) on a still board and on one with a card rocking every
/// frame: the game drawing every frame whole ("game", as before the kept frame), the game redrawing only
/// what changed ("game-kept", the window's default), and the bare loop; CPU ms per frame median and p99
/// of the render thread and of the whole process, and the game/bare ratios; then the same board stepped
/// headless, the engine's share. Needs a display (run.sh starts a virtual one). The modes run one part
/// alone. MIRRIX_BENCH_FRAMES and MIRRIX_BENCH_ROUNDS change the frames per child and the rounds.
/// </summary>
internal static class Program
{
    private const int Difficulty = 5;

    private static readonly int Rounds = Setting("MIRRIX_BENCH_ROUNDS", 5);
    /// <summary>
    /// Children inherit the environment, so they time the same number of frames as the parent
    /// reports.
    /// </summary>
    private static readonly int Frames = Setting("MIRRIX_BENCH_FRAMES", 3000);

    public static int Main(string[] args)
    {
        var root = RepositoryRoot();
        var resources = Path.Combine(root, "assets", "Resources");
        var font = Path.Combine(root, "assets", "fonts", "Andika-Regular.ttf");
        var dump = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "mirrix-frame-bench.tsv");
        var difficulty = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Difficulty;
        // These mode names are also what Child passes, so a renamed mode must change there too. No
        // argument gives null and runs the full comparison.
        return args.FirstOrDefault() switch
        {
            "game" => GameRun.Run(resources, font, difficulty, Frames, dump, redrawChangedOnly: false, moving: false),
            "game-kept" => GameRun.Run(resources, font, difficulty, Frames, dump, redrawChangedOnly: true, moving: false),
            "game-moving" => GameRun.Run(resources, font, difficulty, Frames, dump, redrawChangedOnly: false, moving: true),
            "game-kept-moving" => GameRun.Run(resources, font, difficulty, Frames, dump, redrawChangedOnly: true, moving: true),
            "growth" => Growth(),
            "sound" => SoundBench.Compare(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3),
            "sound-child" => SoundRun.Run(resources, font, args[1], 20),
            "sound-bare" => SoundRun.RunBare(resources, args[1], 20),
            "bare" => BareRun.Run(font, Frames, dump, moving: false),
            "bare-moving" => BareRun.Run(font, Frames, dump, moving: true),
            "update" => UpdateRun.Run(Difficulty, Frames),
            "idle-skip" => IdleRun.Run(resources, font, Difficulty, skip: true),
            "idle-every" => IdleRun.Run(resources, font, Difficulty, skip: false),
            "idle" => CompareIdle(),
            "floor" => CompareFloor(),
            null => Compare(),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("Usage: Mirrix.Bench.Frame [game|game-kept|game-moving|game-kept-moving [DUMP [DIFFICULTY]]|bare|bare-moving [DUMP]|update|idle|idle-skip|idle-every|growth|floor|sound [ROUNDS]]");
        return 2;
    }

    private static int Compare()
    {
        var dump = Path.Combine(Path.GetTempPath(), "mirrix-frame-bench-" + Guid.NewGuid().ToString("N") + ".tsv");
        try
        {
            // The children share one dump, so the order matters: only a moving game run marks
            // items as moving, and bare-moving after a still one would rock nothing.
            var modes = new[] { "game", "game-kept", "bare", "game-moving", "game-kept-moving", "bare-moving" };
            var runs = modes.ToDictionary(m => m, _ => new List<Dictionary<string, string>>());
            for (var round = 0; round < Rounds; round++)
            {
                // Each bare run replays the draw list the game run just before it saved.
                foreach (var mode in modes)
                {
                    runs[mode].Add(Child(mode, dump));
                }

                Console.Error.WriteLine($"round {round + 1} ({Load()}): " + string.Join("; ", modes.Select(m => m + " " + Line(runs[m][^1]))));
            }

            var update = Child("update", dump);

            double M(string mode, string key) => Median(runs[mode].Select(r => Value(r, key)));

            // Paired by round, since the load on the machine moves both sides of a round together.
            string Ratio(string game, string bare, string key)
            {
                // Dividing within a round and taking the median afterwards cancels shared load:
                // game 6 and 9 ms against bare 10 and 15 ms give 0.60 both times.
                var ratios = runs[game].Zip(runs[bare], (g, b) => Value(g, key) / Value(b, key)).ToList();
                return string.Create(CultureInfo.InvariantCulture, $"{Median(ratios):F2}x (rounds {ratios.Min():F2}-{ratios.Max():F2})");
            }

            // Describes one board from its three modes. The bare run is the divisor in each ratio;
            // the render thread's ratio is given for the kept frame only.
            string Board(string whole, string kept, string bare) => string.Create(
                CultureInfo.InvariantCulture,
                $"process CPU median drawn whole {M(whole, "process-median"):F2} ms ({Ratio(whole, bare, "process-median")}), changed areas only {M(kept, "process-median"):F2} ms ({Ratio(kept, bare, "process-median")}), bare {M(bare, "process-median"):F2} ms; render thread {M(whole, "thread-median"):F3} / {M(kept, "thread-median"):F3} / {M(bare, "thread-median"):F3} ms ({Ratio(kept, bare, "thread-median")}); redrawn pixels median {M(kept, "redrawn-pixels-median"):F0}");
            // The card and command counts come from the first round. The target ratio is only
            // printed; the return value stays 0 whatever was measured.
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"frame cost, game scene difficulty {Difficulty} ({runs["game"][0]["cards"]} cards) vs bare Raylib loop ({runs["bare"][0]["commands"]} draw commands), vsync off, {Frames} frames x {Rounds} rounds: still board: {Board("game", "game-kept", "bare")}; one card rocking: {Board("game-moving", "game-kept-moving", "bare-moving")}; kept frame {M("game-kept", "kept-frame-bytes") / (1024 * 1024):F2} MiB; engine update alone (headless, same board) median {Value(update, "thread-median"):F3} ms; render thread allocations {M("game-kept-moving", "alloc-bytes-per-frame"):F1} / {M("bare", "alloc-bytes-per-frame"):F1} B per frame (target process ratio <= 0.60)"));
            return 0;
        }
        finally
        {
            // Runs after a failed child too; File.Delete accepts a missing file, so it does not
            // hide the first error.
            File.Delete(dump);
        }
    }

    /// <summary>
    /// What a presented frame costs with nothing drawn: the game on a still board (the kept frame copied
    /// to the window, then the swap) against the bare loop presenting a frame that is only cleared.
    /// </summary>
    private static int CompareFloor()
    {
        var dump = Path.Combine(Path.GetTempPath(), "mirrix-frame-bench-" + Guid.NewGuid().ToString("N") + ".tsv");
        var empty = dump + ".empty";
        try
        {
            var kept = new List<Dictionary<string, string>>();
            var bare = new List<Dictionary<string, string>>();
            for (var round = 0; round < Rounds; round++)
            {
                kept.Add(Child("game-kept", dump));
                // The dump's first line is the background, so the bare loop gets its colour and no
                // items, and each frame is a clear and a swap.
                File.WriteAllLines(empty, [File.ReadLines(dump).First()]);
                bare.Add(Child("bare", empty));
                Console.Error.WriteLine($"round {round + 1} ({Load()}): game-kept {Line(kept[^1])}; bare, cleared only {Line(bare[^1])}");
            }

            string Spread(List<Dictionary<string, string>> runs, string key) =>
                string.Create(CultureInfo.InvariantCulture, $"{Median(runs.Select(r => Value(r, key))):F2} ms ({runs.Min(r => Value(r, key)):F2}-{runs.Max(r => Value(r, key)):F2})");
            Console.WriteLine($"a frame with nothing to draw, {Frames} frames x {Rounds} rounds, process CPU median (range): game on a still board {Spread(kept, "process-median")}, bare loop presenting a cleared frame {Spread(bare, "process-median")}; render thread {Spread(kept, "thread-median")} vs {Spread(bare, "thread-median")}");
            return 0;
        }
        finally
        {
            File.Delete(dump);
            File.Delete(empty);
        }
    }

    /// <summary>
    /// Only plain digits above zero count: NumberStyles.None refuses signs and spaces, so "-5"
    /// gives the fallback, as does "0". A positive round count also keeps Median from getting an
    /// empty list.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

    private static string Load() => File.Exists("/proc/loadavg") ? "load " + File.ReadAllText("/proc/loadavg").Split(' ')[0] : "load unknown";

    /// <summary>One round of game and bare at each difficulty from 2 to 5: how the cost grows with the cards.</summary>
    private static int Growth()
    {
        var dump = Path.Combine(Path.GetTempPath(), "mirrix-frame-bench-" + Guid.NewGuid().ToString("N") + ".tsv");
        try
        {
            var line = new List<string>();
            for (var difficulty = 2; difficulty <= 5; difficulty++)
            {
                var level = difficulty.ToString(CultureInfo.InvariantCulture);
                var game = Child("game", dump, level);
                var kept = Child("game-kept-moving", dump, level);
                // Takes no difficulty: the board is whatever game-kept-moving just dumped, with
                // its moving items marked. Running it straight after "game" would replay a still
                // board.
                var bare = Child("bare-moving", dump);
                Console.Error.WriteLine($"difficulty {difficulty} ({Load()}): game {Line(game)}; game-kept-moving {Line(kept)}; bare-moving {Line(bare)}");
                line.Add(string.Create(
                    CultureInfo.InvariantCulture,
                    $"difficulty {difficulty} ({game["cards"]} cards) process drawn whole, still {Value(game, "process-median"):F2} ms; changed areas only, a card rocking {Value(kept, "process-median"):F2} ms; bare, a card rocking {Value(bare, "process-median"):F2} ms ({Value(kept, "process-median") / Value(bare, "process-median"):F2}x); render thread {Value(game, "thread-median"):F3} / {Value(kept, "thread-median"):F3} / {Value(bare, "thread-median"):F3} ms"));
            }

            Console.WriteLine($"frame cost by difficulty, game vs bare, one round each, vsync off, {Frames} frames: " + string.Join("; ", line));
            return 0;
        }
        finally
        {
            File.Delete(dump);
        }
    }

    /// <summary>A still menu and board, unchanged frames presented or skipped, in alternating child processes.</summary>
    private static int CompareIdle()
    {
        // Fixed, so MIRRIX_BENCH_ROUNDS has no effect here. Each child lasts at least 14 s: 2 s to
        // settle and 5 s to measure, for the menu and then the board.
        const int IdleRounds = 3;
        var every = new List<Dictionary<string, string>>();
        var skip = new List<Dictionary<string, string>>();
        for (var round = 0; round < IdleRounds; round++)
        {
            // Alternating the two modes spreads slow changes in machine load over both; the idle
            // modes use no dump, hence the empty argument.
            every.Add(Child("idle-every", string.Empty));
            skip.Add(Child("idle-skip", string.Empty));
            Console.Error.WriteLine($"round {round + 1}: every frame {Line(every[^1])}; unchanged skipped {Line(skip[^1])}");
        }

        string Spread(List<Dictionary<string, string>> runs, string key) =>
            string.Create(CultureInfo.InvariantCulture, $"{Median(runs.Select(r => Value(r, key))):F3} ({runs.Min(r => Value(r, key)):F3}-{runs.Max(r => Value(r, key)):F3})");
        Console.WriteLine(
            $"idle cost, whole process, paced window, muted, {IdleRounds} rounds, cores median (range): menu {Spread(every, "menu-cores")} presenting every frame, {Spread(skip, "menu-cores")} skipping unchanged; " +
            $"board of difficulty {Difficulty} {Spread(every, "board-cores")} vs {Spread(skip, "board-cores")}; presents per second on the board {Spread(every, "board-presents-per-s")} vs {Spread(skip, "board-presents-per-s")} (target <= 0.1 core)");
        return 0;
    }

    /// <summary>
    /// Parses with the culture the children format with; a name the child did not print throws
    /// KeyNotFoundException.
    /// </summary>
    private static double Value(Dictionary<string, string> run, string key) => double.Parse(run[key], CultureInfo.InvariantCulture);

    private static string Line(Dictionary<string, string> run) => string.Join(' ', run.Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// Runs this program once more in the given mode, waits for it and returns the name=value pairs
    /// of its result line. It blocks, so children run one at a time and do not compete for the
    /// machine.
    /// </summary>
    private static Dictionary<string, string> Child(string mode, string dump, string? extra = null)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the process path names the host, which needs the
        // assembly as its first argument; the program's own executable does not.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(dump);
        if (extra != null)
        {
            info.ArgumentList.Add(extra);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The child did not start.");
        // Read to the end before waiting: a child that fills the pipe would block while the parent
        // waited for its exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Other lines a child prints are skipped. A game, bare or idle run whose window closed
        // early prints no result line, so it stops the whole comparison here.
        var result = output.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The {mode} run printed no result (exit code {process.ExitCode}).");
        // Example: "result cards=12 thread-median=0.5" gives cards as "12" and thread-median as
        // "0.5", both still text. Names and values must hold no spaces, and a repeated name makes
        // ToDictionary throw.
        return result["result ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var middle = sorted.Length / 2;
        // An odd count takes the middle, an even one the mean of the two: 1, 2, 4, 9 gives 3. An
        // empty list would fail on index -1.
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the program's own folder, not the working directory, to the first folder
        // holding Mirrix.slnx. Main calls this before it picks a mode, so children and modes that
        // use no assets depend on it too.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Mirrix.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("Run from inside the repository.");
    }
}
