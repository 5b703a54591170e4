using System.Globalization;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Bench.Frame;

/// <summary>
/// The real game scene in the real window: starts at the picture-set grid, asks the director for a board
/// at the given difficulty (as the difficulty buttons do), waits until every card is pressable and the
/// board has stood a second, saves that frame's draw list for the bare loop, then times the frames.
/// </summary>
internal sealed class GameRun(int difficulty, int frames, string dumpPath) : IFrameListener
{
    private const double SettleSeconds = 1;

    private readonly FrameSamples samples = new(frames);
    private bool asked;
    private double readyAt = double.NaN;
    private bool measuring;

    public static int Run(string resources, string fontPath, int difficulty, int frames, string dumpPath)
    {
        var log = new Log();
        using var window = new RaylibWindow(new WindowOptions { VSync = false, Mute = true, FontPath = fontPath, SkipUnchangedFrames = false }, log);
        var data = Directory.CreateTempSubdirectory("mirrix-frame-bench-").FullName;
        try
        {
            using var http = new HttpService();
            var runtime = WindowRuntime.Create(window, log, resources, http, data);
            var run = new GameRun(difficulty, frames, dumpPath);
            window.Run(runtime, BuildList.MenuIndex, run);
            if (!run.samples.Full)
            {
                Console.Error.WriteLine("The window closed before every frame was timed.");
                return 1;
            }

            Console.WriteLine(run.samples.Summary() + " cards=" + CountCards(runtime).ToString(CultureInfo.InvariantCulture));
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

        return !samples.Full;
    }

    public void AfterPresent(Runtime runtime)
    {
        if (measuring)
        {
            samples.Mark();
            return;
        }

        if (double.IsNaN(readyAt) && asked && HeadlessGame.BoardReady())
        {
            readyAt = runtime.Time.UnscaledTime;
        }
        else if (!double.IsNaN(readyAt) && runtime.Time.UnscaledTime - readyAt >= SettleSeconds)
        {
            DrawDump.Write(runtime.DrawList, runtime.Screen.Height, dumpPath);
            measuring = true;
            samples.Mark();
        }
    }

    private static int CountCards(Runtime runtime) => runtime.Scenes.ActiveScene.Name == "Game" ? HeadlessGame.AllCards().Count : 0;
}
