namespace Mirrix.Engine;

/// <summary>
/// One run of the program: its objects, scenes, clock, input and services, and the frame loop that
/// calls components in a fixed order. Hosts (the window, the headless host) own a runtime and call
/// <see cref="Frame"/> once per frame.
/// </summary>
public sealed class Runtime
{
    private readonly List<InputEvent> queuedInput = [];
    private readonly List<InputEvent> applyingInput = [];
    private readonly Action processPointer;

    static Runtime() => StaticState.Register(() => Current = null);

    public Runtime(IReadOnlyList<SceneDefinition> buildList, RuntimeServices services)
    {
        ArgumentNullException.ThrowIfNull(buildList);
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
        Random = services.Random;
        Platform = services.Platform;
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this, buildList);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Animators = new AnimatorSystem(this);
        Ui = new UiSystem(this);
        Pointer = new PointerSystem(this);
        processPointer = Pointer.Process;
    }

    /// <summary>The run in progress, for the few static helpers of the system that need one.</summary>
    public static Runtime? Current { get; private set; }

    public RuntimeServices Services { get; }

    public GameTime Time { get; } = new();

    public SceneManager Scenes { get; }

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public DrawList DrawList { get; } = new();

    public RuntimePlatform Platform { get; set; }

    /// <summary>The shared random generator; tests may replace it.</summary>
    public IRandomSource Random { get; set; }

    public Log Log => Services.Log;

    public ResourceStore Resources => Services.Resources;

    public IPreferenceStore Preferences => Services.Preferences;

    public ISecretStore Secrets => Services.Secrets;

    public IAnalyticsSink Analytics => Services.Analytics;

    public HttpService Http => Services.Http;

    public IBrowser Browser => Services.Browser;

    public ITimeZone TimeZone => Services.TimeZone;

    public IAudioDevice Audio => Services.Audio;

    public IAppWindow Window => Services.Window;

    public ITextMeasurer TextMeasurer => Services.TextMeasurer;

    public IClipboard Clipboard => Services.Clipboard;

    /// <summary>The first live, active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in Cameras)
            {
                if (!camera.IsDestroyed && camera.GameObject.ActiveInHierarchy)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    internal Scheduler Scheduler { get; }

    internal AnimatorSystem Animators { get; }

    internal UiSystem Ui { get; }

    internal PointerSystem Pointer { get; }

    internal WorldDrawer World { get; } = new();

    internal List<Camera> Cameras { get; } = [];

    internal List<BoxCollider> Colliders { get; } = [];

    /// <summary>Loads the scene at that build index as the first scene of the run.</summary>
    public void Start(int buildIndex = 0)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.BuildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene at that build index.");
        }

        // There is no scene to play on meanwhile: the host waits for the work before it starts.
        if (!Scenes.BuildList[buildIndex].IsReady)
        {
            throw new InvalidOperationException($"The first scene, \"{Scenes.BuildList[buildIndex].Name}\", depends on work that is not done yet.");
        }

        Current = this;
        Input.Clear();
        Scenes.LoadNow(buildIndex);
    }

    /// <summary>The run is over: <see cref="Current"/> no longer names it, so nothing reaches a disposed host.</summary>
    public void End()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>Queues input for the next frame boundary.</summary>
    public void QueueInput(InputEvent e) => queuedInput.Add(e);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public void Frame(float deltaSeconds)
    {
        Current = this;
        Time.Advance(deltaSeconds);
        applyingInput.Clear();
        applyingInput.AddRange(queuedInput);
        queuedInput.Clear();
        Input.Apply(applyingInput);

        Lifecycle.RunFirstFrameSteps();
        Guard(processPointer, "pointer events");
        Lifecycle.RunFrameSteps();
        Routines.Update();
        Scheduler.Update();
        Animators.Advance(Time.DeltaTime);
        Lifecycle.ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();

        DrawList.Clear();
        World.Draw(MainCamera, DrawList);
        Ui.Draw(DrawList);
        Audio.Update(Time.UnscaledTime);
    }

    /// <summary>Makes an object tree live in the active scene (or under its live parent): creation steps run now.</summary>
    public GameObject Spawn(GameObject root) => Lifecycle.Spawn(root);

    /// <inheritdoc cref="SceneManager.FindFirstOfType{T}"/>
    public T? FindFirstOfType<T>()
        where T : class => Scenes.FindFirstOfType<T>();

    /// <inheritdoc cref="SceneManager.FindObject"/>
    public GameObject? FindObject(string name) => Scenes.FindObject(name);

    /// <summary>Destroys the object at the end of the frame; it reads as destroyed at once.</summary>
    public void Destroy(GameObject gameObject) => Lifecycle.Destroy(gameObject);

    /// <summary>Destroys the component at the end of the frame; it reads as destroyed at once.</summary>
    public void Destroy(Component component) => Lifecycle.Destroy(component);

    private void Guard(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error($"The engine failed in {what}: {e}");
        }
    }
}
