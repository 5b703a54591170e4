/*
 * Plays boards back to back in one headless host, so whatever a board leaves behind piles up and
 * shows. The test picks set and difficulty and calls PlayOne, which loads the scene, matches the
 * cards and waits for the following board. Log and sound records are emptied after each board, and
 * two settled heap readings, at boards 20 and 200, are compared at the end.
 */
using System.Diagnostics;
using Mirrix;
using Mirrix.Engine;
using Xunit.Abstractions;

namespace Mirrix.Tests.Faults;

/// <summary>Two hundred boards in a row on the shipped picture sets: nothing logged, no memory kept per board.</summary>
public sealed class LongPlayTests(ITestOutputHelper output)
{
    private const int Boards = 200;
    private const int Sets = 12;
    private const long HeapMargin = 2 * 1024 * 1024;

    [Fact]
    public void Two_hundred_boards_over_every_set_and_difficulty_log_nothing_and_keep_the_heap_flat()
    {
        using var host = new HeadlessHost(
            BuildList.Create(),
            new HeadlessOptions { ResourcesRoot = TestAssets.ResourcesRoot, Random = new SeededRandom(11), FrameTime = 1f / 20f });
        host.Start(BuildList.MenuIndex);
        host.Step();
        // The loop uses board % Sets as the set index, so the constant has to agree with the
        // number of sets loaded.
        Assert.Equal(Sets, Director.Instance!.mirrixCount);

        var clock = Stopwatch.StartNew();
        var played = new HashSet<(int Set, int Difficulty)>();
        long heapAt20 = 0;
        for (var board = 1; board <= Boards; board++)
        {
            // The set changes with each board and the difficulty after each twelve: board 1 is set
            // 1 at 2, board 12 is set 0 at 3, board 48 is set 0 at 2 again. The 48 pairs are thus
            // covered by board 48.
            var set = board % Sets;
            var difficulty = 2 + (board / Sets % 4);
            PlayOne(host, set, difficulty);
            played.Add((set, difficulty));
            Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
            // Emptied so that the host's own records don't count as heap growth.
            host.LogCapture.Clear();
            host.Sounds.ClearRecord();
            if (board == 20)
            {
                heapAt20 = SettledHeap();
            }
        }

        var heapAt200 = SettledHeap();
        clock.Stop();
        output.WriteLine($"Heap at board 20: {heapAt20} bytes, at board {Boards}: {heapAt200} bytes; {Boards} boards in {clock.Elapsed}.");
        Assert.Equal(Sets * 4, played.Count);
        Assert.True(heapAt200 - heapAt20 < HeapMargin, $"Heap at board 20: {heapAt20} bytes, at board {Boards}: {heapAt200} bytes.");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"{Boards} boards took {clock.Elapsed}.");
    }

    /// <summary>Loads a board of the set and difficulty, finds every pair by the cards' names, and waits for the next board.</summary>
    private static void PlayOne(HeadlessHost host, int set, int difficulty)
    {
        Director.mirrixIndex = set;
        Director.difficulty = difficulty;
        host.Runtime.Scenes.LoadScene("Game");
        host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Game" && Cards.Instance.IsAlive() && AllCards().All(c => c.IsInteractive), 200, "every card pressable");
        // Kept so that the wait below can tell the next board from this one.
        var board = Cards.Instance;
        var left = CardsOf(Cards.Instance!.blockLeft!);
        var right = CardsOf(Cards.Instance!.blockRight!).ToDictionary(c => c.GameObject.Name);
        Assert.Equal(difficulty * difficulty, left.Count);
        Assert.Equal(left.Count, right.Count);
        foreach (var card in left)
        {
            Press(host, card);
            Press(host, right[card.GameObject.Name]);
            host.Advance(0.5f);
        }

        host.RunUntil(() => Cards.Instance.IsAlive() && Cards.Instance != board, 200, "the next board");
        // Finishing a board raises the difficulty by one up to 5, so 2 gives 3 and 5 stays 5. The
        // next PlayOne overwrites it.
        Assert.Equal(Math.Min(difficulty + 1, 5), Director.difficulty);
    }

    private static void Press(HeadlessHost host, Card card)
    {
        host.ClickWorld(card.GameObject.Transform.Position);
        host.Step();
    }

    private static List<Card> AllCards() => Cards.Instance!.blockLeft == null ? [] : [.. CardsOf(Cards.Instance.blockLeft), .. CardsOf(Cards.Instance.blockRight!)];

    private static List<Card> CardsOf(GameObject block) =>
        [.. block.GetComponent<CardBlock>()!.AllContainers().Select(c => c.GetComponent<CardContainer>()!.card!.GetComponent<Card>()!)];

    private static long SettledHeap()
    {
        // The first collection finds finalizable objects, the wait lets their finalizers run, and
        // the second frees what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
