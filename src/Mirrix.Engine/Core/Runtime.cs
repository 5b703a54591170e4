namespace Mirrix.Engine;

/// <summary>
/// One run of the program: its objects, scenes, clock, input and services, and the frame loop that
/// calls components in a fixed order. Hosts (the window, the headless host) own a runtime and call
/// <see cref="Frame"/> once per frame.
/// </summary>
public sealed class Runtime
{
    private readonly List<Component> live = [];
    private readonly List<Component> waitingFirstFrame = [];
    private readonly List<Component> frameSteps = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly List<InputEvent> queuedInput = [];
    private readonly List<InputEvent> applyingInput = [];
    private readonly Action processPointer;
    private Component[] snapshot = new Component[64];
    private long nextCreationOrder;

    static Runtime() => StaticState.Register(() => Current = null);

    public Runtime(IReadOnlyList<SceneDefinition> buildList, RuntimeServices services)
    {
        ArgumentNullException.ThrowIfNull(buildList);
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
        Random = services.Random;
        Platform = services.Platform;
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

    public ITextMeasurer TextMeasurer => Services.TextMeasurer;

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

        Current = this;
        Input.Clear();
        Scenes.LoadNow(buildIndex);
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

        RunFirstFrameSteps();
        Guard(processPointer, "pointer events");
        RunFrameSteps();
        Routines.Update();
        Scheduler.Update();
        Animators.Advance(Time.DeltaTime);
        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();

        DrawList.Clear();
        World.Draw(MainCamera, DrawList);
        Ui.Draw(DrawList);
        Audio.Update(Time.UnscaledTime);
    }

    /// <summary>Makes a loaded scene's roots live together, then runs their creation steps root by root.</summary>
    internal void SpawnScene(IReadOnlyList<GameObject> roots)
    {
        foreach (var root in roots)
        {
            SetRuntime(root);
        }

        foreach (var root in roots)
        {
            if (!root.IsDestroyed && root.ActiveInHierarchy)
            {
                Activate(root);
            }
        }
    }

    /// <summary>Makes an object tree live in the active scene (or under its live parent): creation steps run now.</summary>
    public GameObject Spawn(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Runtime != null)
        {
            return root;
        }

        SetRuntime(root);
        if (root.Transform.Parent == null && root.OwnScene == null)
        {
            Scenes.ActiveScene.AddRoot(root);
        }

        if (root.ActiveInHierarchy)
        {
            Activate(root);
        }

        return root;
    }

    /// <summary>
    /// The first live component of that type on an active object of the loaded scenes (survivors first,
    /// then the active scene, depth-first). While a scene loads, its objects are found before their own
    /// creation steps have run, so a component created early can reach one made after it.
    /// </summary>
    public T? FindFirstOfType<T>()
        where T : class
    {
        return Find(Scenes.Survivors.Roots) ?? Find(Scenes.ActiveScene.Roots);

        static T? Find(IReadOnlyList<GameObject> roots)
        {
            foreach (var root in roots)
            {
                if (root.Runtime != null && root.ActiveSelf && !root.IsDestroyed && FindIn(root) is { } found)
                {
                    return found;
                }
            }

            return null;
        }

        static T? FindIn(GameObject gameObject)
        {
            var components = gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T found && !components[i].IsDestroyed)
                {
                    return found;
                }
            }

            for (var i = 0; i < gameObject.Transform.ChildCount; i++)
            {
                var child = gameObject.Transform.GetChild(i).GameObject;
                if (child.ActiveSelf && !child.IsDestroyed && FindIn(child) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }

    /// <summary>The first live object of that name in the loaded scenes (survivors first), depth-first.</summary>
    public GameObject? FindObject(string name)
    {
        return Find(Scenes.Survivors.Roots, name) ?? Find(Scenes.ActiveScene.Roots, name);

        static GameObject? Find(IReadOnlyList<GameObject> roots, string name)
        {
            foreach (var root in roots)
            {
                var found = FindIn(root, name);
                if (found != null)
                {
                    return found;
                }
            }

            return null;
        }

        static GameObject? FindIn(GameObject gameObject, string name)
        {
            if (gameObject.IsDestroyed)
            {
                return null;
            }

            if (gameObject.Name == name)
            {
                return gameObject;
            }

            for (var i = 0; i < gameObject.Transform.ChildCount; i++)
            {
                var found = FindIn(gameObject.Transform.GetChild(i).GameObject, name);
                if (found != null)
                {
                    return found;
                }
            }

            return null;
        }
    }

    public void Destroy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(gameObject);
        destroyQueue.Add(gameObject);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.MarkDestroyed();
        componentDestroyQueue.Add(component);
    }

    internal void CreateComponent(Component component)
    {
        if (component.IsCreated)
        {
            return;
        }

        component.MarkCreated();
        component.CreationOrder = nextCreationOrder++;
        live.Add(component);
        component.Register(this);
        var traits = component.Traits;
        if (traits.HasFirstFrame || traits.HasFrame)
        {
            waitingFirstFrame.Add(component);
        }

        RunStep(component, Step.Create);
        if (!component.IsDestroyed && component.GameObject.ActiveInHierarchy)
        {
            RunStep(component, Step.Activate);
        }
    }

    internal void OnActiveChanged(GameObject gameObject, bool active)
    {
        if (active)
        {
            Activate(gameObject);
        }
        else
        {
            Deactivate(gameObject);
            Routines.StopInactive();
        }
    }

    /// <summary>Removes an object tree at once (scene unloads, the end-of-frame queue).</summary>
    internal void DestroyNow(GameObject gameObject)
    {
        MarkDestroyed(gameObject);
        Teardown(gameObject, gameObject.ActiveInHierarchy);
        gameObject.Transform.Parent?.RemoveChildForDestruction(gameObject.Transform);
        gameObject.DetachFromRoots();
    }

    private static void SetRuntime(GameObject gameObject, Runtime runtime)
    {
        gameObject.SetRuntime(runtime);
        for (var i = 0; i < gameObject.Transform.ChildCount; i++)
        {
            SetRuntime(gameObject.Transform.GetChild(i).GameObject, runtime);
        }
    }

    private static void MarkDestroyed(GameObject gameObject)
    {
        gameObject.MarkDestroyed();
        foreach (var component in gameObject.Components)
        {
            component.MarkDestroyed();
        }

        for (var i = 0; i < gameObject.Transform.ChildCount; i++)
        {
            MarkDestroyed(gameObject.Transform.GetChild(i).GameObject);
        }
    }

    private void SetRuntime(GameObject root) => SetRuntime(root, this);

    private void Activate(GameObject gameObject)
    {
        if (gameObject.IsDestroyed || !gameObject.ActiveInHierarchy)
        {
            return;
        }

        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (!component.IsCreated)
            {
                CreateComponent(component);
            }
            else
            {
                RunStep(component, Step.Activate);
            }

            if (!gameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        for (var i = 0; i < gameObject.Transform.ChildCount; i++)
        {
            var child = gameObject.Transform.GetChild(i).GameObject;
            if (child.ActiveSelf)
            {
                Activate(child);
            }
        }
    }

    private void Deactivate(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsCreated && !components[i].IsDestroyed)
            {
                RunStep(components[i], Step.Deactivate);
            }
        }

        for (var i = 0; i < gameObject.Transform.ChildCount; i++)
        {
            var child = gameObject.Transform.GetChild(i).GameObject;
            if (child.ActiveSelf)
            {
                Deactivate(child);
            }
        }
    }

    private void Teardown(GameObject gameObject, bool wasActive)
    {
        for (var i = 0; i < gameObject.Transform.ChildCount; i++)
        {
            var child = gameObject.Transform.GetChild(i).GameObject;
            Teardown(child, wasActive && child.ActiveSelf);
        }

        var components = gameObject.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            Finish(components[i], wasActive);
        }
    }

    private void Finish(Component component, bool wasActive)
    {
        component.MarkDestroyed();
        if (component.IsCreated && live.Remove(component))
        {
            if (wasActive)
            {
                RunStep(component, Step.Deactivate);
            }

            RunStep(component, Step.Destroyed);
            component.Unregister(this);
            frameSteps.Remove(component);
            waitingFirstFrame.Remove(component);
            Routines.StopAll(component);
            Scheduler.CancelAll(component);
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destruction steps may destroy more; take them all before the scene load.
        for (var i = 0; i < componentDestroyQueue.Count; i++)
        {
            var component = componentDestroyQueue[i];
            Finish(component, component.GameObject.ActiveInHierarchy);
            component.GameObject.RemoveComponent(component);
        }

        componentDestroyQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }

        destroyQueue.Clear();
    }

    private void RunFirstFrameSteps()
    {
        var count = TakeSnapshot(waitingFirstFrame);
        for (var i = 0; i < count; i++)
        {
            var component = snapshot[i];
            snapshot[i] = null!;
            if (component.IsDestroyed || component.HasStarted || !component.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            component.HasStarted = true;
            waitingFirstFrame.Remove(component);
            if (component.Traits.HasFrame)
            {
                InsertInCreationOrder(component);
            }

            RunStep(component, Step.FirstFrame);
        }
    }

    private void RunFrameSteps()
    {
        var count = TakeSnapshot(frameSteps);
        for (var i = 0; i < count; i++)
        {
            var component = snapshot[i];
            snapshot[i] = null!;
            if (component.IsDestroyed || !component.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            // Written out rather than through Guard: a delegate per call would allocate every frame.
            try
            {
                component.OnFrame();
            }
            catch (Exception e)
            {
                Log.Error($"{component.GetType().Name} on \"{component.GameObject.Name}\" failed in its per-frame step: {e}");
            }
        }
    }

    private int TakeSnapshot(List<Component> source)
    {
        if (snapshot.Length < source.Count)
        {
            snapshot = new Component[Math.Max(source.Count, snapshot.Length * 2)];
        }

        source.CopyTo(snapshot);
        return source.Count;
    }

    private void InsertInCreationOrder(Component component)
    {
        var index = frameSteps.Count;
        while (index > 0 && frameSteps[index - 1].CreationOrder > component.CreationOrder)
        {
            index--;
        }

        frameSteps.Insert(index, component);
    }

    // A failure in one step ends that step only; it is logged and the frame goes on. The step is
    // chosen by a switch rather than passed as a delegate, which would allocate on every call.
    private void RunStep(Component component, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Create:
                    component.OnCreate();
                    break;
                case Step.Activate:
                    component.OnActivate();
                    break;
                case Step.Deactivate:
                    component.OnDeactivate();
                    break;
                case Step.Destroyed:
                    component.OnDestroyed();
                    break;
                case Step.FirstFrame:
                    component.OnFirstFrame();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{component.GetType().Name} on \"{component.GameObject.Name}\" failed in its {StepName(step)}: {e}");
        }
    }

    private static string StepName(Step step) => step switch
    {
        Step.Create => "creation step",
        Step.Activate => "activation",
        Step.Deactivate => "deactivation",
        Step.Destroyed => "destruction",
        _ => "first-frame step",
    };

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

    private enum Step
    {
        Create,
        Activate,
        Deactivate,
        Destroyed,
        FirstFrame,
    }
}
