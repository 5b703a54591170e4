using System.Globalization;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Bench.Frame;

/// <summary>
/// The real game scene in the real window: starts at the picture-set grid, asks the director for a board
/// at the given difficulty (as the difficulty buttons do), waits until every card is pressable and the
/// board has stood a second, saves that frame's draw list for the bare loop, then times the frames.
/// Frames are drawn whole or only where they changed; with <c>moving</c> one card rocks a little every
/// frame, so every timed frame has something to draw.
/// </summary>
internal sealed class GameRun(int difficulty, int frames, string dumpPath, bool moving) : IFrameListener
{
    private const double SettleSeconds = 1;

    private readonly FrameSamples samples = new(frames);
    private readonly long[] redrawn = new long[frames];
    private RaylibWindow? window;
    private Card? rocking;
    private bool asked;
    private double readyAt = double.NaN;
    private bool measuring;
    private int timed;

    public static int Run(string resources, string fontPath, int difficulty, int frames, string dumpPath, bool redrawChangedOnly, bool moving)
    {
        var log = new Log();
        using var window = new RaylibWindow(new WindowOptions { VSync = false, Mute = true, FontPath = fontPath, SkipUnchangedFrames = false, RedrawChangedAreasOnly = redrawChangedOnly }, log);
        var data = Directory.CreateTempSubdirectory("mirrix-frame-bench-").FullName;
        try
        {
            using var http = new HttpService();
            var runtime = WindowRuntime.Create(window, log, resources, http, data);
            var run = new GameRun(difficulty, frames, dumpPath, moving) { window = window };
            window.Run(runtime, BuildList.MenuIndex, run);
            if (!run.samples.Full)
            {
                Console.Error.WriteLine("The window closed before every frame was timed.");
                return 1;
            }

            Array.Sort(run.redrawn);
            Console.WriteLine(run.samples.Summary() + string.Create(
                CultureInfo.InvariantCulture,
                $" cards={CountCards(runtime)} redrawn-pixels-median={run.redrawn[run.redrawn.Length / 2]} kept-frame-bytes={window.KeptFrameBytes} private-kb={PrivateKilobytes()}"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public bool BeforeFrame(Runtime runtime)
    {
        if (!asked && Director.Instance.IsAlive() && runtime.Time.FrameCount > 10)
        {
            asked = true;
            Director.difficulty = difficulty;
            Director.Instance!.StartGame();
        }

        if (measuring && rocking != null)
        {
            rocking.Transform.LocalRotation = Rock(timed);
        }

        return !samples.Full;
    }

    /// <summary>The rocking card's turn at a frame, in degrees; the bare loop turns the same card the same way.</summary>
    internal static float Rock(int frame) => 8f * MathF.Sin(frame * 0.1f);

    public void AfterPresent(Runtime runtime)
    {
        if (measuring)
        {
            if (timed < redrawn.Length)
            {
                redrawn[timed] = window!.LastRedrawnPixels;
            }

            timed++;
            samples.Mark();
            return;
        }

        if (double.IsNaN(readyAt) && asked && HeadlessGame.BoardReady())
        {
            readyAt = runtime.Time.UnscaledTime;
        }
        else if (!double.IsNaN(readyAt) && runtime.Time.UnscaledTime - readyAt >= SettleSeconds)
        {
            var cards = HeadlessGame.AllCards();
            rocking = moving ? cards[cards.Count / 2] : null;
            DrawDump.Write(runtime.DrawList, runtime.Screen.Height, dumpPath, rocking?.GameObject);
            measuring = true;
            samples.Mark();
        }
    }

    /// <summary>Private memory after the timed frames (Private_Clean + Private_Dirty), as the memory benchmark reads it; 0 off Linux.</summary>
    private static long PrivateKilobytes()
    {
        const string Rollup = "/proc/self/smaps_rollup";
        if (!File.Exists(Rollup))
        {
            return 0;
        }

        return File.ReadLines(Rollup)
            .Where(line => line.StartsWith("Private_", StringComparison.Ordinal))
            .Sum(line => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
    }

    private static int CountCards(Runtime runtime) => runtime.Scenes.ActiveScene.Name == "Game" ? HeadlessGame.AllCards().Count : 0;
}
