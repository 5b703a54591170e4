/*
 * Drives component steps from two sides: spawning and activity changes run creation, activation
 * and deactivation at once, while Runtime.Frame calls the first-frame pass, the frame pass and
 * then the destroy queue. A created component enters the live list; one with a first-frame or
 * frame step also waits in waitingFirstFrame until RunFirstFrameSteps starts it and, if it has a
 * frame step, moves it to frameSteps. Destroy only marks and queues, and Finish later runs the
 * last steps and takes the component out of these lists.
 */
namespace Mirrix.Engine;

/// <summary>
/// The components' lifecycle for one run: creation, activation, first-frame and per-frame steps in creation
/// order, deactivation, and destruction deferred to the end of the frame. A failing step is logged and ends
/// that step only.
/// </summary>
internal sealed class Lifecycle(Runtime runtime)
{
    private readonly List<Component> live = [];
    private readonly List<Component> waitingFirstFrame = [];
    private readonly List<Component> frameSteps = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    /// <summary>
    /// Shared by both step passes, which run one after the other; only the first entries, up to the
    /// count TakeSnapshot returns, belong to the current pass.
    /// </summary>
    private Component[] snapshot = new Component[64];
    private long nextCreationOrder;

    /// <summary>Makes a loaded scene's roots live together, then runs their creation steps root by root.</summary>
    public void SpawnScene(IReadOnlyList<GameObject> roots)
    {
        // The whole scene gets its runtime before any step runs, so a creation step in the first
        // root already finds the later roots live.
        foreach (var root in roots)
        {
            SetRuntime(root);
        }

        foreach (var root in roots)
        {
            // Checked here because a creation step of an earlier root may have destroyed this one
            // or switched it off.
            if (!root.IsDestroyed && root.ActiveInHierarchy)
            {
                Activate(root);
            }
        }
    }

    public GameObject Spawn(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Runtime != null)
        {
            return root;
        }

        SetRuntime(root);
        // A root with a parent is reached through that parent, and one that already has a scene
        // keeps it; only the rest join the active scene.
        if (root.Transform.Parent == null && root.OwnScene == null)
        {
            runtime.Scenes.ActiveScene.AddRoot(root);
        }

        if (root.ActiveInHierarchy)
        {
            Activate(root);
        }

        return root;
    }

    /// <summary>Marks the tree destroyed now and takes it out at the end of the frame.</summary>
    public void Destroy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(gameObject);
        // The tree stays attached until ProcessDestroyQueue. Marking covers descendants, so
        // destroying a child later in the same frame returns at the check above and is not queued
        // twice.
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

    public void CreateComponent(Component component)
    {
        if (component.IsCreated)
        {
            return;
        }

        // Marked before any step runs, so a creation step that leads back here for the same
        // component does not create it twice.
        component.MarkCreated();
        component.CreationOrder = nextCreationOrder++;
        live.Add(component);
        component.Register(runtime);
        var traits = component.Traits;
        // A component with only a frame step waits here too, since RunFirstFrameSteps is what puts
        // it into frameSteps.
        if (traits.HasFirstFrame || traits.HasFrame)
        {
            waitingFirstFrame.Add(component);
        }

        RunStep(component, Step.Create);
        // The creation step may have destroyed the component or switched its object off; in the
        // latter case activation comes from Activate when the object is switched on again.
        if (!component.IsDestroyed && component.GameObject.ActiveInHierarchy)
        {
            RunStep(component, Step.Activate);
        }
    }

    public void OnActiveChanged(GameObject gameObject, bool active)
    {
        if (active)
        {
            Activate(gameObject);
        }
        else
        {
            Deactivate(gameObject);
            runtime.Routines.StopInactive();
        }
    }

    /// <summary>Removes an object tree at once (scene unloads, the end-of-frame queue).</summary>
    public void DestroyNow(GameObject gameObject)
    {
        MarkDestroyed(gameObject);
        // Steps run while the tree still hangs on its parent and scene, so they can look both up;
        // detaching comes after.
        Teardown(gameObject, gameObject.ActiveInHierarchy);
        gameObject.Transform.Parent?.RemoveChildForDestruction(gameObject.Transform);
        gameObject.DetachFromRoots();
    }

    private static void SetRuntime(GameObject gameObject, Runtime runtime)
    {
        gameObject.SetRuntime(runtime);
        // Inactive children are included, because GameObject.SetActive reports to the lifecycle
        // only once a runtime is set.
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

    private void SetRuntime(GameObject root) => SetRuntime(root, runtime);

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

            // A step just switched the object off, so its remaining components and its children
            // must not be activated.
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
            // The hierarchy flag already reads false here, so the child's own flag tells whether
            // it was active until now; a child switched off by itself gets no second deactivation.
            if (child.ActiveSelf)
            {
                Deactivate(child);
            }
        }
    }

    private void Teardown(GameObject gameObject, bool wasActive)
    {
        // Teardown mirrors creation: children go first, then components from last to first. An
        // object with components A, B and a child holding C finishes C, B, A.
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
        // Removal from the live list lets the final steps run once, even when a component is
        // queued both by itself and within its tree. One that was never created is only marked.
        if (component.IsCreated && live.Remove(component))
        {
            if (wasActive)
            {
                RunStep(component, Step.Deactivate);
            }

            RunStep(component, Step.Destroyed);
            component.Unregister(runtime);
            frameSteps.Remove(component);
            waitingFirstFrame.Remove(component);
            // Stopped after the last steps, so that work these steps start for the component is
            // ended as well.
            runtime.Routines.StopAll(component);
            runtime.Scheduler.CancelAll(component);
        }
    }

    public void ProcessDestroyQueue()
    {
        // Destruction steps may destroy more; take them all before the scene load.
        for (var i = 0; i < componentDestroyQueue.Count; i++)
        {
            var component = componentDestroyQueue[i];
            Finish(component, component.GameObject.ActiveInHierarchy);
            component.GameObject.RemoveComponent(component);
        }

        componentDestroyQueue.Clear();
        // The count is read again on each turn, so objects queued by the component steps above or
        // by a teardown in this loop are destroyed in the same call.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }

        destroyQueue.Clear();
    }

    public void RunFirstFrameSteps()
    {
        // Working on a copy lets steps add or remove components; one created during this pass
        // waits for the next frame.
        var count = TakeSnapshot(waitingFirstFrame);
        for (var i = 0; i < count; i++)
        {
            var component = snapshot[i];
            snapshot[i] = null!;
            // A component on an inactive object stays in the waiting list and is tried again each
            // frame until its object is active.
            if (component.IsDestroyed || component.HasStarted || !component.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            component.HasStarted = true;
            waitingFirstFrame.Remove(component);
            // Queued before its first-frame step runs, so a failure there does not cost it its
            // frame steps, which begin in this same frame.
            if (component.Traits.HasFrame)
            {
                InsertInCreationOrder(component);
            }

            RunStep(component, Step.FirstFrame);
        }
    }

    public void RunFrameSteps()
    {
        var count = TakeSnapshot(frameSteps);
        for (var i = 0; i < count; i++)
        {
            var component = snapshot[i];
            // Clearing the slot keeps the reused buffer from holding on to components after they
            // are destroyed.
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
                runtime.Log.Error($"{component.GetType().Name} on \"{component.GameObject.Name}\" failed in its per-frame step: {e}");
            }
        }
    }

    private int TakeSnapshot(List<Component> source)
    {
        if (snapshot.Length < source.Count)
        {
            // Grows at least twofold to make regrowth rare: 65 components turn 64 slots into 128,
            // and 200 turn them into 200.
            snapshot = new Component[Math.Max(source.Count, snapshot.Length * 2)];
        }

        source.CopyTo(snapshot);
        return source.Count;
    }

    private void InsertInCreationOrder(Component component)
    {
        // Searches from the end because a late starter, such as one whose object was inactive, may
        // be older than components already listed: order 7 entering 2, 5, 9 lands between 5 and 9.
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
            runtime.Log.Error($"{component.GetType().Name} on \"{component.GameObject.Name}\" failed in its {StepName(step)}: {e}");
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

    private enum Step
    {
        Create,
        Activate,
        Deactivate,
        Destroyed,
        FirstFrame,
    }
}
