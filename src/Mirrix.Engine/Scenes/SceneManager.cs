namespace Mirrix.Engine;

/// <summary>
/// The build list and the loaded scenes. A load is a request carried out at the end of the frame; the
/// last request of a frame wins. A scene that depends on unfinished work is loaded at the end of the
/// first frame after it is done. Objects marked to survive loads live in a scene of their own.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<SceneDefinition> buildList;
    private int pendingIndex = -1;

    internal SceneManager(Runtime runtime, IReadOnlyList<SceneDefinition> buildList)
    {
        this.runtime = runtime;
        this.buildList = [.. buildList];
        Survivors = new Scene("Survivors", -1);
        ActiveScene = new Scene("(none)", -1);
    }

    /// <summary>Fires after a loaded scene's objects have had their creation steps.</summary>
    public event Action<Scene>? SceneLoaded;

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    public Scene ActiveScene { get; private set; }

    /// <summary>Where objects marked to survive scene loads live.</summary>
    public Scene Survivors { get; }

    public int IndexOf(string name)
    {
        for (var i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Asks for the scene of that name to replace the current one at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            runtime.Log.Error($"Scene \"{name}\" is not in the build list; nothing is loaded.");
            return;
        }

        pendingIndex = index;
    }

    /// <summary>Asks for the scene at that build index to replace the current one at the end of the frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            runtime.Log.Error($"Scene index {buildIndex} is outside the build list (0 to {buildList.Count - 1}); nothing is loaded.");
            return;
        }

        pendingIndex = buildIndex;
    }

    internal void ProcessPendingLoad()
    {
        // A scene waiting for work stays asked for: the current one plays on until the work is done.
        if (pendingIndex < 0 || !buildList[pendingIndex].IsReady)
        {
            return;
        }

        var index = pendingIndex;
        pendingIndex = -1;
        LoadNow(index);
    }

    internal void LoadNow(int index)
    {
        runtime.Pointer.SceneLoading();
        var old = ActiveScene;
        for (var i = old.Roots.Count - 1; i >= 0; i--)
        {
            runtime.Lifecycle.DestroyNow(old.Roots[i]);
        }

        var definition = buildList[index];
        var scene = new Scene(definition.Name, index);
        ActiveScene = scene;
        var content = new SceneContent(runtime);
        definition.Build(content);
        foreach (var root in content.Roots)
        {
            scene.AddRoot(root);
        }

        runtime.Lifecycle.SpawnScene(content.Roots);

        SceneLoaded?.Invoke(scene);
    }

    internal void MoveToSurvivors(GameObject root)
    {
        if (root.OwnScene == Survivors)
        {
            return;
        }

        root.DetachFromRoots();
        Survivors.AddRoot(root);
    }

    internal void AddRuntimeRoot(GameObject root)
    {
        if (root.OwnScene == null)
        {
            ActiveScene.AddRoot(root);
        }
    }

    /// <summary>
    /// The first live component of that type on an active object of the loaded scenes (survivors first,
    /// then the active scene, depth-first). While a scene loads, its objects are found before their own
    /// creation steps have run, so a component created early can reach one made after it.
    /// </summary>
    public T? FindFirstOfType<T>()
        where T : class
    {
        return Find(Survivors.Roots) ?? Find(ActiveScene.Roots);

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
        return Find(Survivors.Roots, name) ?? Find(ActiveScene.Roots, name);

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
}
