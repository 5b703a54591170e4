using System.Diagnostics;
using System.Globalization;
using Mirrix.Engine;

namespace Mirrix.Bench.Memory;

/// <summary>
/// Resident and managed memory while playing 20 boards (or as many as asked) of 50 cards headless, the picture sets taken in
/// turn (back to the grid between boards): peak RSS over the run, RSS and the managed heap after a full
/// collection at board 5 and at board 20. Growth between the two would be a leak.
/// </summary>
internal static class Program
{
    private const int Early = 5;
    private const int Difficulty = 5;

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "bare")
        {
            return BareRun.Run(args[1], args[2]);
        }

        // "churn FONT PICTURES ROUNDS": the bare program's texture churn alone.
        if (args.Length == 4 && args[0] == "churn")
        {
            return BareRun.Churn(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        }

        // "window [BOARDS]" plays them in the real window; more boards (an argument) show whether growth goes on.
        if (args.Length > 0 && args[0] == "window")
        {
            var root = HeadlessGame.RepositoryRoot();
            return WindowRun.Run(Path.Combine(root, "assets", "Resources"), Path.Combine(root, "assets", "fonts", "Andika-Regular.ttf"), args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20);
        }

        var boards = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        using var allocations = AllocationTypes.FromEnvironment();
        using var game = HeadlessGame.AtMenu();
        var sets = game.SetCount;
        var figures = new Dictionary<int, (double Rss, double Heap, double Committed, int Kept)>();
        var trace = new BoardTrace();
        for (var board = 1; board <= boards; board++)
        {
            if (board > 1)
            {
                game.Host.Runtime.Scenes.LoadScene("Menu");
                game.Host.RunUntil(() => game.Host.Runtime.Scenes.ActiveScene.Name == "Menu" && game.Host.Runtime.FindObject("Thumbs") != null, 60, "the grid");
                game.Host.Step(30);
            }

            game.PlaySet((board - 1) % sets, Difficulty);
            game.PlayBoard();
            Console.Error.WriteLine(trace.Line(board, $"records {game.Host.Sounds.Played.Count + game.Host.LogCapture.Entries.Count + game.Host.Analytics.Events.Count}"));
            if (board == Early || board == boards)
            {
                figures[board] = Measure(game.Host);
            }
        }

        if (allocations != null)
        {
            Console.Error.WriteLine("allocations by type (sampled):" + Environment.NewLine + allocations.Top(25));
        }

        Console.Error.WriteLine("after the last board and two collections: " + MemoryMap.Gc());
        using var process = Process.GetCurrentProcess();
        var peak = process.PeakWorkingSet64 / (1024.0 * 1024.0);
        // A run shorter than the early mark reports its last board there too.
        var late = figures[boards];
        // A run shorter than the early mark reports its last board there too.
        var early = figures.GetValueOrDefault(Early, late);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"memory, {boards} boards of {Difficulty * Difficulty * 2} cards headless over {sets} picture sets: peak RSS {peak:F1} MB; after board {Math.Min(Early, boards)}: RSS {early.Rss:F1} MB, managed heap {early.Heap:F2} MB (GC committed {early.Committed:F1} MB, host records {early.Kept}); after board {boards}: RSS {late.Rss:F1} MB, managed heap {late.Heap:F2} MB (GC committed {late.Committed:F1} MB, host records {late.Kept}) (growth {late.Rss - early.Rss:+0.0;-0.0} MB RSS, {late.Heap - early.Heap:+0.00;-0.00} MB heap)"));
        return 0;
    }

    /// <summary>RSS and managed heap after a full, compacting collection, and how many records (sounds, log lines, analytics events) the host keeps.</summary>
    private static (double Rss, double Heap, double Committed, int Kept) Measure(HeadlessHost host)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var process = Process.GetCurrentProcess();
        return (process.WorkingSet64 / (1024.0 * 1024.0), GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0), GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0), host.Sounds.Played.Count + host.LogCapture.Entries.Count + host.Analytics.Events.Count);
    }
}
