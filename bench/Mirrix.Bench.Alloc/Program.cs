using System.Globalization;
using Mirrix.Engine;

namespace Mirrix.Bench.Alloc;

/// <summary>
/// Managed bytes allocated per frame by the real scenes run headless, on this thread, over 3,000 steady
/// frames: a no-op first (the probe must read 0), the picture-set grid, an idle board of 50 cards, a
/// board where a wrong pair is pressed every two seconds so cards keep turning, and the found pairs of a board
/// with their rewards. Where a scene allocates,
/// a second pass (standard error) shows which frames of the cycle do.
/// </summary>
internal static class Program
{
    private const int Frames = 3000;
    private const int WarmUpFrames = 600;
    private const int Difficulty = 5;

    // A wrong pair every two seconds at 60 frames a second: turn, turn back, rest.
    private const int Cycle = 120;

    // A found pair every two thirds of a second: both cards turn, then their reward plays out.
    private const int PairFrames = 40;

    public static int Main()
    {
        var figures = new List<string> { Line("no-op (probe check)", Measure(Frames, static () => { })) };

        using (var menu = HeadlessGame.AtMenu())
        {
            figures.Add(Report("menu", menu, () => menu.Host.Step()));
        }

        using (var idle = HeadlessGame.AtMenu())
        {
            idle.PlaySet(0, Difficulty);
            figures.Add(Report($"idle board of {HeadlessGame.AllCards().Count} cards", idle, () => idle.Host.Step()));
        }

        using (var turning = HeadlessGame.AtMenu())
        {
            turning.PlaySet(0, Difficulty);
            var left = HeadlessGame.CardsOf(Cards.Instance!.blockLeft!)[0];
            var wrong = HeadlessGame.CardsOf(Cards.Instance.blockRight!).First(c => c.id != left.id);
            var (a, b) = (turning.ScreenOf(left), turning.ScreenOf(wrong));
            var sounds = turning.Host.Sounds.Played.Count;
            var frame = 0;
            void Step()
            {
                switch (frame++ % Cycle)
                {
                    case 0:
                        turning.Host.Click(a);
                        break;
                    case 2:
                        turning.Host.Click(b);
                        break;
                }

                turning.Host.Step();
            }

            figures.Add(Report($"card animations (a wrong pair every {Cycle} frames)", turning, Step));
            Console.Error.WriteLine($"  (sounds played while measured and warming: {turning.Host.Sounds.Played.Count - sounds}; the headless host records each one)");
        }

        using (var rewards = HeadlessGame.AtMenu())
        {
            figures.Add(FoundPairs(rewards));
        }

        Console.WriteLine($"allocations per frame, headless, {Frames} steady frames each: {string.Join("; ", figures)} (target 0)");
        return 0;
    }

    /// <summary>
    /// Every pair of a board of 50 cards but the last found, one every <see cref="PairFrames"/> frames, so each pair's
    /// twinkles, bounce and progress pip play out; a whole board played first warms every path, the win and the next
    /// deal included.
    /// </summary>
    private static string FoundPairs(HeadlessGame game)
    {
        game.PlaySet(0, Difficulty);
        game.PlayBoard();
        var left = HeadlessGame.CardsOf(Cards.Instance!.blockLeft!);
        var right = HeadlessGame.CardsOf(Cards.Instance.blockRight!);
        var presses = new List<(System.Numerics.Vector2 A, System.Numerics.Vector2 B)>();
        foreach (var card in left.Take(left.Count - 1))
        {
            presses.Add((game.ScreenOf(card), game.ScreenOf(right.Single(c => c.id == card.id))));
        }

        // Each card turns here for the first time, and a card's animator binds a state's tracks when it first plays
        // it, so the frames of the presses are counted apart from those where only the rewards play.
        long pressBytes = 0, rewardBytes = 0;
        for (var pair = 0; pair < presses.Count; pair++)
        {
            for (var offset = 0; offset < PairFrames; offset++)
            {
                var press = offset is 0 or 2;
                var bytes = Measure(1, () =>
                {
                    if (press)
                    {
                        game.Host.Click(offset == 0 ? presses[pair].A : presses[pair].B);
                    }

                    game.Host.Step();
                });
                if (press)
                {
                    pressBytes += bytes;
                }
                else
                {
                    rewardBytes += bytes;
                }
            }
        }

        var rewardFrames = presses.Count * (PairFrames - 2);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"found pairs with their rewards (one every {PairFrames} frames) {rewardBytes / (double)rewardFrames:F1} B ({rewardBytes} B in {rewardFrames} frames; the {presses.Count * 2} frames of a card's first press {pressBytes} B)");
    }

    private static string Report(string what, HeadlessGame game, Action step)
    {
        for (var i = 0; i < WarmUpFrames; i++)
        {
            step();
        }

        var bytes = Measure(Frames, step);
        if (bytes == 0)
        {
            return Line(what, bytes);
        }

        // Where the bytes fall: each frame of another pass on its own, split by whether it played a sound
        // (the headless host keeps a record of every sound played, which allocates).
        var sounds = game.Host.Sounds;
        var byOffset = new SortedDictionary<int, (long Bytes, int Sounds, int Frames)>();
        long silentBytes = 0, soundBytes = 0;
        for (var i = 0; i < Frames; i++)
        {
            var played = sounds.Played.Count;
            var bytesThisFrame = Measure(1, step);
            var playedThisFrame = sounds.Played.Count - played;
            if (playedThisFrame > 0)
            {
                soundBytes += bytesThisFrame;
            }
            else
            {
                silentBytes += bytesThisFrame;
            }

            if (bytesThisFrame > 0)
            {
                var offset = i % Cycle;
                var (b, s, f) = byOffset.GetValueOrDefault(offset);
                byOffset[offset] = (b + bytesThisFrame, s + playedThisFrame, f + 1);
            }
        }

        Console.Error.WriteLine($"{what}, per-frame pass: {soundBytes} bytes in frames that played a sound, {silentBytes} bytes in frames that played none");
        foreach (var (offset, (b, s, f)) in byOffset)
        {
            Console.Error.WriteLine($"  frame {offset} of each {Cycle}-frame cycle: {b} bytes over {f} frames, {s} sounds");
        }

        return Line(what, bytes);
    }

    private static long Measure(int frames, Action step)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            step();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static string Line(string what, long bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"{what} {bytes / (double)Frames:F1} B ({bytes} B in all)");
}
