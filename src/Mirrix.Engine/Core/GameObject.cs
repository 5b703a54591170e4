using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// A scene object: a name, an active flag, a transform with ordered children and ordered components.
/// An object made with <c>new</c> is only a description until it is spawned (by a scene load, a template
/// or <see cref="Runtime.Spawn"/>); from then on its components get their creation steps.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    // Bumped by every change of any object's own flag or parent, so that a worked-out hierarchy flag is
    // still right until then: sprites, colliders and steps ask for it many times a frame.
    private static long activityChanges;

    private bool activeSelf = true;
    private long activeWorkedOutAt = -1;
    private bool activeInHierarchy;

    public GameObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The run this object lives in; none before it is spawned.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>The scene the object's root belongs to; none before it is spawned.</summary>
    public Scene? Scene => Root.OwnScene;

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            var now = Volatile.Read(ref activityChanges);
            if (activeWorkedOutAt != now)
            {
                activeInHierarchy = activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
                activeWorkedOutAt = now;
            }

            return activeInHierarchy;
        }
    }

    public GameObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t.GameObject;
        }
    }

    internal Scene? OwnScene { get; set; }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>Makes a child object (spawned at once when this object is live).</summary>
    public GameObject CreateChild(string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, keepWorldPosition: false);
        return child;
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        }

        component.Attach(this);
        components.Add(component);
        if (Runtime != null && ActiveInHierarchy)
        {
            Runtime.Lifecycle.CreateComponent(component);
        }

        return component;
    }

    /// <summary>The first live component of that type on this object, or none.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T found && !components[i].IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T found && !components[i].IsDestroyed)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>On this object or its descendants, depth-first, first found.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var here = GetComponent<T>();
        if (here != null)
        {
            return here;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>On this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = active;
        HierarchyChanged();
        if (Runtime != null && wasActive != ActiveInHierarchy)
        {
            Runtime.Lifecycle.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    /// <summary>Keeps this object's whole tree alive across scene loads.</summary>
    public void SurviveLoads()
    {
        if (Runtime == null)
        {
            throw new InvalidOperationException($"\"{Name}\" is not spawned yet.");
        }

        Runtime.Scenes.MoveToSurvivors(Root);
    }

    /// <summary>Destroys this object at the end of the frame; it reads as destroyed at once.</summary>
    public void Destroy()
    {
        if (Runtime == null)
        {
            IsDestroyed = true;
            return;
        }

        Runtime.Destroy(this);
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => Name;

    internal static void HierarchyChanged() => Interlocked.Increment(ref activityChanges);

    internal void SetRuntime(Runtime runtime) => Runtime = runtime;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void DetachFromRoots()
    {
        if (OwnScene != null)
        {
            OwnScene.RemoveRoot(this);
            OwnScene = null;
        }
    }

    internal void AttachAsRoot()
    {
        if (Runtime != null)
        {
            Runtime.Scenes.AddRuntimeRoot(this);
        }
    }

    internal void OnParentChanged(bool wasActive)
    {
        var parent = Transform.Parent?.GameObject;
        if (Runtime == null)
        {
            parent?.Runtime?.Spawn(this);
        }
        else if (wasActive != ActiveInHierarchy)
        {
            Runtime.Lifecycle.OnActiveChanged(this, ActiveInHierarchy);
        }
    }
}
