using System.Diagnostics;
using System.Globalization;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Bench.Frame;

/// <summary>
/// From a press to the first sample of the card's turn sound at the sound device. The real window and
/// scenes with sound on (the parent points ALSA at paced-capture, see <see cref="SoundBench"/>); a board of difficulty 2, its
/// music silenced so the turn sound stands alone; a closed card pressed through the run's input queue every
/// 1.5 s. The press time is taken at the start of the frame that reads the press (what an OS press costs
/// before that is the tap benchmark's "press -> frame began"); the wall times of the presses go to a file.
/// </summary>
internal sealed class SoundRun(string times, int presses) : IFrameListener
{
    private const double PauseSeconds = 1.5;

    private readonly List<double> pressedAt = [];
    private readonly List<AudioSource> sources = [];
    private readonly List<Card> cards = [];
    private TimedAudio? audio;
    private double readyAt = double.NaN;
    private double nextAt;
    private bool releasing;
    private System.Numerics.Vector2 point;

    public static int Run(string resources, string fontPath, string times, int presses)
    {
        var log = new Log();
        using var window = new RaylibWindow(new WindowOptions { FontPath = fontPath }, log);
        var data = Directory.CreateTempSubdirectory("mirrix-sound-bench-").FullName;
        var run = new SoundRun(times, presses);
        try
        {
            using var http = new HttpService();
            run.audio = new TimedAudio(window.Audio, "cardTurn", RealtimeNow);
            var runtime = WindowRuntime.Create(window, log, resources, http, data, new SeededRandom(7), run.audio);
            window.Run(runtime, BuildList.MenuIndex, run);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        return run.Report();
    }

    public bool BeforeFrame(Runtime runtime)
    {
        var now = Stopwatch.GetElapsedTime(0).TotalSeconds;
        if (releasing)
        {
            runtime.QueueInput(InputEvent.Up(point, 0));
            releasing = false;
            return true;
        }

        if (double.IsNaN(readyAt))
        {
            if (runtime.Time.FrameCount == 10)
            {
                Director.difficulty = 2;
                Director.Instance!.StartGame();
            }
            else if (runtime.Time.FrameCount > 10 && HeadlessGame.BoardReady())
            {
                readyAt = now;
                nextAt = now + 1;
                Silence(runtime);
                cards.AddRange(HeadlessGame.AllCards());
            }

            return true;
        }

        if (now < nextAt)
        {
            return true;
        }

        if (pressedAt.Count == presses)
        {
            return false;
        }

        // Two cards of different pictures a round, so they turn back and can be pressed again.
        var card = cards[(pressedAt.Count % 2 == 0 ? 0 : 1) + (pressedAt.Count / 2 % 2 * 2)];
        var screen = runtime.MainCamera!.WorldToScreen(card.GameObject.Transform.Position);
        point = new System.Numerics.Vector2(screen.X, screen.Y);
        runtime.QueueInput(InputEvent.Move(point));
        runtime.QueueInput(InputEvent.Down(point, 0));
        pressedAt.Add(RealtimeNow());
        releasing = true;
        nextAt = now + PauseSeconds;
        return true;
    }

    public void AfterPresent(Runtime runtime)
    {
    }

    private static double RealtimeNow() => DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalSeconds;

    private void Silence(Runtime runtime)
    {
        void Walk(GameObject gameObject)
        {
            sources.Clear();
            gameObject.GetComponents(sources);
            foreach (var source in sources)
            {
                if (source.Loop)
                {
                    source.Volume = 0;
                }
            }

            for (var i = 0; i < gameObject.Transform.ChildCount; i++)
            {
                Walk(gameObject.Transform.GetChild(i).GameObject);
            }
        }

        foreach (var root in runtime.Scenes.Survivors.Roots.Concat(runtime.Scenes.ActiveScene.Roots))
        {
            Walk(root);
        }
    }

    private int Report()
    {
        var played = audio!.Played;
        var lags = pressedAt.Select(p => played.FirstOrDefault(t => t >= p, double.NaN) - p).Where(l => !double.IsNaN(l)).Order().ToList();
        if (lags.Count > 0)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"press to the play call: median {lags[lags.Count / 2] * 1000:F1} ms, max {lags[^1] * 1000:F1} ms"));
        }

        return Write(times, pressedAt, presses);
    }

    /// <summary>A plain Raylib-cs window playing the same sound with PlaySound at the same pace: raylib's device without the game.</summary>
    public static int RunBare(string resources, string times, int presses)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "Mirrix bare sound");
        Raylib_cs.Raylib.SetTargetFPS(60);
        Raylib_cs.Raylib.InitAudioDevice();
        var sound = Raylib_cs.Raylib.LoadSound(Path.Combine(resources, "AudioClips", "Mirrix", "Effects", "cardTurn.wav"));
        var played = new List<double>();
        var next = Stopwatch.GetElapsedTime(0).TotalSeconds + 2;
        while (played.Count < presses && !Raylib_cs.Raylib.WindowShouldClose())
        {
            if (Stopwatch.GetElapsedTime(0).TotalSeconds >= next)
            {
                played.Add(RealtimeNow());
                Raylib_cs.Raylib.PlaySound(sound);
                next += PauseSeconds;
            }

            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.EndDrawing();
        }

        Thread.Sleep(500);
        Raylib_cs.Raylib.UnloadSound(sound);
        Raylib_cs.Raylib.CloseAudioDevice();
        Raylib_cs.Raylib.CloseWindow();
        return Write(times, played, presses);
    }

    /// <summary>The wall times of the presses, one a line, for the parent to find their sounds in the capture.</summary>
    private static int Write(string times, List<double> pressedAt, int presses)
    {
        File.WriteAllLines(times, pressedAt.Select(p => p.ToString("F6", CultureInfo.InvariantCulture)));
        return pressedAt.Count == presses ? 0 : 1;
    }
}
