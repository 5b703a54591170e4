using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Mirrix.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the creation step once the component exists
/// on an active object (or on the object's first activation), the first-frame step once before its
/// first per-frame step, and the per-frame step every frame while the object is active.
/// </summary>
// Timed calls and animation events find methods of component types by name: a trimmed build keeps them all.
[DynamicallyAccessedMembers(MethodCache.CalledByName)]
public abstract class Component
{
    private GameObject? gameObject;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on an object.");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    /// <summary>The run this component lives in.</summary>
    public Runtime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"\"{GameObject.Name}\" is not spawned yet.");

    public bool IsDestroyed { get; private set; }

    public bool IsCreated { get; private set; }

    internal bool HasStarted { get; set; }

    internal long CreationOrder { get; set; }

    internal ComponentTraits Traits => ComponentTraits.Of(GetType());

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public T AddComponent<T>()
        where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a resumable routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Calls the parameterless method of that name on this component after a delay in scaled seconds.</summary>
    public void Schedule(string methodName, float delaySeconds) => Runtime.Scheduler.Schedule(this, methodName, delaySeconds);

    /// <summary>Cancels every pending timed call of this component.</summary>
    public void CancelScheduled() => Runtime.Scheduler.CancelAll(this);

    public bool IsScheduled(string methodName) => Runtime.Scheduler.IsScheduled(this, methodName);

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(GameObject? target) => target?.Destroy();

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        if (target.gameObject?.Runtime is { } runtime)
        {
            runtime.Destroy(target);
        }
        else
        {
            target.IsDestroyed = true;
        }
    }

    public override string ToString() => $"{gameObject?.Name ?? "(unattached)"} ({GetType().Name})";

    /// <summary>Creation step.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>First-frame step.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>The object became active in the hierarchy (also right after the creation step).</summary>
    protected internal virtual void OnActivate()
    {
    }

    /// <summary>The object stopped being active in the hierarchy (also before destruction).</summary>
    protected internal virtual void OnDeactivate()
    {
    }

    /// <summary>The component is being removed for good.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>The pointer went down on this object's collider.</summary>
    protected internal virtual void OnPointerPress()
    {
    }

    /// <summary>Every frame while the pointer is over this object's collider.</summary>
    protected internal virtual void OnPointerOver()
    {
    }

    /// <summary>The pointer left this object's collider.</summary>
    protected internal virtual void OnPointerExit()
    {
    }

    /// <summary>Engine components join their runtime's systems here (drawing, audio, animation).</summary>
    internal virtual void Register(Runtime runtime)
    {
    }

    internal virtual void Unregister(Runtime runtime)
    {
    }

    internal void Attach(GameObject owner)
    {
        if (gameObject != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already on \"{gameObject.Name}\".");
        }

        gameObject = owner;
    }

    internal void MarkCreated() => IsCreated = true;

    internal void MarkDestroyed() => IsDestroyed = true;
}
