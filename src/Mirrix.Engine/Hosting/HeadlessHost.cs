using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// Runs a build list with no window and no sound device: fixed frame time, injected input, recorded
/// sounds and draw lists. Every run starts from a clean slate of the design's static fields.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<InputEvent> nextFrame = [];
    private readonly bool ownsHttp;
    private readonly string? ownedDataFolder;

    public HeadlessHost(IReadOnlyList<SceneDefinition> buildList, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        StaticState.ResetAll();
        FrameTime = options.FrameTime;
        LogCapture = new CapturingLogSink();
        var log = options.LogToConsole ? new Log(LogCapture, new ConsoleLogSink()) : new Log(LogCapture);
        var dataFolder = options.DataFolder;
        if (dataFolder == null)
        {
            dataFolder = ownedDataFolder = Path.Combine(Path.GetTempPath(), "mirrix-headless-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataFolder);
        }

        var resourcesRoot = options.ResourcesRoot ?? Path.Combine(dataFolder, "resources");
        Directory.CreateDirectory(resourcesRoot);
        ownsHttp = options.Http == null;
        Sounds = new RecordingAudioDevice();
        Analytics = new MemoryAnalyticsSink();
        Browser = new RecordingBrowser();
        Clipboard = new MemoryClipboard();
        Window = new RecordingAppWindow();
        var services = new RuntimeServices
        {
            Log = log,
            Resources = new ResourceStore(resourcesRoot, log),
            Preferences = options.Preferences ?? new MemoryPreferenceStore(),
            Secrets = options.Secrets ?? new MemorySecretStore(),
            Analytics = Analytics,
            Http = options.Http ?? new HttpService(),
            Browser = Browser,
            Clipboard = Clipboard,
            TextMeasurer = options.TextMeasurer ?? new EstimatedTextMeasurer(),
            TimeZone = options.TimeZone ?? new FixedTimeZone(TimeZoneInfo.Utc),
            Audio = Sounds,
            Window = Window,
            Random = options.Random ?? new SharedRandom(),
            Platform = options.Platform,
            DataFolder = dataFolder,
        };
        Runtime = new Runtime(buildList, services);
        Runtime.Screen.Resize(options.ScreenWidth, options.ScreenHeight);
    }

    public Runtime Runtime { get; }

    public CapturingLogSink LogCapture { get; }

    public RecordingAudioDevice Sounds { get; }

    public MemoryAnalyticsSink Analytics { get; }

    public RecordingBrowser Browser { get; }

    /// <summary>What a paste reads; tests put text on it.</summary>
    public MemoryClipboard Clipboard { get; }

    public RecordingAppWindow Window { get; }

    public float FrameTime { get; set; }

    /// <summary>What the last frame drew, back to front.</summary>
    public DrawList LastFrame => Runtime.DrawList;

    public void Start(int buildIndex = 0) => Runtime.Start(buildIndex);

    public void Start(string sceneName)
    {
        var index = Runtime.Scenes.IndexOf(sceneName);
        if (index < 0)
        {
            throw new ArgumentException($"Scene \"{sceneName}\" is not in the build list.", nameof(sceneName));
        }

        Runtime.Start(index);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Sounds.Frame = Runtime.Time.FrameCount + 1;
            Runtime.Frame(FrameTime);
            foreach (var e in nextFrame)
            {
                Runtime.QueueInput(e);
            }

            nextFrame.Clear();
        }
    }

    /// <summary>Steps as many frames as <paramref name="seconds"/> of unscaled time take.</summary>
    public void Advance(float seconds) => Step((int)Math.Ceiling((seconds / FrameTime) - 1e-4));

    /// <summary>Steps until the condition holds; returns the frames stepped; fails clearly at the limit.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (frames < maxFrames)
            {
                Step();
            }
        }

        throw new TimeoutException($"Condition {what ?? "given"} did not hold within {maxFrames} frames.");
    }

    public void MovePointer(Vector2 screen) => Runtime.QueueInput(InputEvent.Move(screen));

    public void PointerDown(Vector2 screen, int button = 0) => Runtime.QueueInput(InputEvent.Down(screen, button));

    public void PointerUp(Vector2 screen, int button = 0) => Runtime.QueueInput(InputEvent.Up(screen, button));

    /// <summary>A press at a screen point now, released a frame later.</summary>
    public void Click(Vector2 screen)
    {
        Runtime.QueueInput(InputEvent.Down(screen));
        nextFrame.Add(InputEvent.Up(screen));
    }

    /// <summary>A press at the screen point under a world point.</summary>
    public void ClickWorld(Vector3 world) => Click(WorldToScreen(world));

    /// <summary>A press at the centre of an object as the last frame showed it.</summary>
    public void Click(string objectName) => Click(ScreenPointOf(objectName));

    /// <summary>Presses at one point, moves in steps to another (one frame each) and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            MovePointer(Vector2.Lerp(from, to, (float)i / steps));
            Step();
        }

        PointerUp(to);
    }

    public void TouchBegin(int finger, Vector2 screen) => Runtime.QueueInput(InputEvent.TouchBegan(finger, screen));

    public void TouchMove(int finger, Vector2 screen) => Runtime.QueueInput(InputEvent.TouchMoved(finger, screen));

    public void TouchEnd(int finger, Vector2 screen) => Runtime.QueueInput(InputEvent.TouchEnded(finger, screen));

    /// <summary>A key pressed now and released a frame later.</summary>
    public void PressKey(Key key)
    {
        Runtime.QueueInput(InputEvent.KeyPressed(key));
        nextFrame.Add(InputEvent.KeyReleased(key));
    }

    public void HoldKey(Key key) => Runtime.QueueInput(InputEvent.KeyPressed(key));

    public void ReleaseKey(Key key) => Runtime.QueueInput(InputEvent.KeyReleased(key));

    public void Type(string text) => Runtime.QueueInput(InputEvent.Typed(text));

    public Vector2 WorldToScreen(Vector3 world)
    {
        var camera = Runtime.MainCamera ?? throw new InvalidOperationException("No camera in the loaded scenes.");
        var screen = camera.WorldToScreen(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Where an object was drawn in the last frame (its last draw command), else its projected position.</summary>
    public Vector2 ScreenPointOf(string objectName)
    {
        var target = Runtime.FindObject(objectName) ?? throw new ArgumentException($"No live object named \"{objectName}\".", nameof(objectName));
        var drawn = LastFrame.AsSpan();
        for (var i = drawn.Length - 1; i >= 0; i--)
        {
            if (drawn[i].Source == target)
            {
                return drawn[i].Rect.Center;
            }
        }

        return WorldToScreen(target.Transform.Position);
    }

    public void Dispose()
    {
        Runtime.End();
        if (ownsHttp)
        {
            Runtime.Http.Dispose();
        }

        if (ownedDataFolder != null)
        {
            try
            {
                Directory.Delete(ownedDataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
