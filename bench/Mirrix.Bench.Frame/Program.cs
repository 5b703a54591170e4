using System.Diagnostics;
using System.Globalization;

namespace Mirrix.Bench.Frame;

/// <summary>
/// Frame cost of the game scene against a bare Raylib loop drawing the same frame, vsync off, in one run:
/// rounds of "game" then "bare" child processes (one window each), CPU ms per frame median and p99 of
/// the render thread and of the whole process, and the game/bare ratio; then the same board stepped
/// headless, the engine's share. Needs a display (run.sh starts a virtual one). "game", "bare" and
/// "update" run one part alone.
/// </summary>
internal static class Program
{
    private const int Rounds = 5;
    private const int Difficulty = 5;
    private const int Frames = 3000;

    public static int Main(string[] args)
    {
        var root = RepositoryRoot();
        var resources = Path.Combine(root, "assets", "Resources");
        var font = Path.Combine(root, "assets", "fonts", "Andika-Regular.ttf");
        var dump = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "mirrix-frame-bench.tsv");
        var difficulty = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Difficulty;
        return args.FirstOrDefault() switch
        {
            "game" => GameRun.Run(resources, font, difficulty, Frames, dump),
            "growth" => Growth(),
            "sound" => SoundBench.Compare(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3),
            "sound-child" => SoundRun.Run(resources, font, args[1], 20),
            "sound-bare" => SoundRun.RunBare(resources, args[1], 20),
            "bare" => BareRun.Run(font, Frames, dump),
            "update" => UpdateRun.Run(Difficulty, Frames),
            "idle-skip" => IdleRun.Run(resources, font, Difficulty, skip: true),
            "idle-every" => IdleRun.Run(resources, font, Difficulty, skip: false),
            "idle" => CompareIdle(),
            null => Compare(),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("Usage: Mirrix.Bench.Frame [game [DUMP [DIFFICULTY]]|bare [DUMP]|update|idle|idle-skip|idle-every|growth|sound [ROUNDS]]");
        return 2;
    }

    private static int Compare()
    {
        var dump = Path.Combine(Path.GetTempPath(), "mirrix-frame-bench-" + Guid.NewGuid().ToString("N") + ".tsv");
        try
        {
            var game = new List<Dictionary<string, string>>();
            var bare = new List<Dictionary<string, string>>();
            for (var round = 0; round < Rounds; round++)
            {
                game.Add(Child("game", dump));
                bare.Add(Child("bare", dump));
                Console.Error.WriteLine($"round {round + 1}: game {Line(game[^1])}; bare {Line(bare[^1])}");
            }

            var update = Child("update", dump);

            double M(List<Dictionary<string, string>> runs, string key) => Median(runs.Select(r => Value(r, key)));

            // Paired by round, since the load on the machine moves both sides of a round together.
            List<double> Ratios(string key) => game.Zip(bare, (g, b) => Value(g, key) / Value(b, key)).ToList();
            string Ratio(string key) => string.Create(CultureInfo.InvariantCulture, $"{Median(Ratios(key)):F2}x (rounds {Ratios(key).Min():F2}-{Ratios(key).Max():F2})");
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"frame cost, game scene difficulty {Difficulty} ({game[0]["cards"]} cards) vs bare Raylib loop ({bare[0]["commands"]} draw commands), vsync off, {Frames} frames x {Rounds} rounds: render thread CPU median {M(game, "thread-median"):F3} / {M(bare, "thread-median"):F3} ms, ratio {Ratio("thread-median")}; p99 {M(game, "thread-p99"):F3} / {M(bare, "thread-p99"):F3} ms, ratio {Ratio("thread-p99")}; process CPU median {M(game, "process-median"):F2} / {M(bare, "process-median"):F2} ms, ratio {Ratio("process-median")}; engine update alone (headless, same board) median {Value(update, "thread-median"):F3} ms; render thread allocations {M(game, "alloc-bytes-per-frame"):F1} / {M(bare, "alloc-bytes-per-frame"):F1} B per frame (target ratio <= 1.10)"));
            return 0;
        }
        finally
        {
            File.Delete(dump);
        }
    }

    /// <summary>One round of game and bare at each difficulty from 2 to 5: how the cost grows with the cards.</summary>
    private static int Growth()
    {
        var dump = Path.Combine(Path.GetTempPath(), "mirrix-frame-bench-" + Guid.NewGuid().ToString("N") + ".tsv");
        try
        {
            var line = new List<string>();
            for (var difficulty = 2; difficulty <= 5; difficulty++)
            {
                var game = Child("game", dump, difficulty.ToString(CultureInfo.InvariantCulture));
                var bare = Child("bare", dump);
                Console.Error.WriteLine($"difficulty {difficulty}: game {Line(game)}; bare {Line(bare)}");
                line.Add(string.Create(
                    CultureInfo.InvariantCulture,
                    $"difficulty {difficulty} ({game["cards"]} cards) process {Value(game, "process-median"):F2} / {Value(bare, "process-median"):F2} ms ({Value(game, "process-median") / Value(bare, "process-median"):F2}x), render thread {Value(game, "thread-median"):F3} / {Value(bare, "thread-median"):F3} ms"));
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
        const int IdleRounds = 3;
        var every = new List<Dictionary<string, string>>();
        var skip = new List<Dictionary<string, string>>();
        for (var round = 0; round < IdleRounds; round++)
        {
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

    private static double Value(Dictionary<string, string> run, string key) => double.Parse(run[key], CultureInfo.InvariantCulture);

    private static string Line(Dictionary<string, string> run) => string.Join(' ', run.Select(p => p.Key + "=" + p.Value));

    private static Dictionary<string, string> Child(string mode, string dump, string? extra = null)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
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
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var result = output.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The {mode} run printed no result (exit code {process.ExitCode}).");
        return result["result ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static string RepositoryRoot()
    {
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
