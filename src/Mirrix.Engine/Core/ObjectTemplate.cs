using System.Numerics;

namespace Mirrix.Engine;

/// <summary>An object tree described by a function; each instantiation builds a fresh tree and makes it live.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject> build;

    public ObjectTemplate(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds the tree at a world position (no rotation), under a parent when given, and runs its creation steps.</summary>
    public GameObject Instantiate(Runtime runtime, Vector3 position, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = build();
        if (root.Runtime != null || root.Transform.Parent != null)
        {
            throw new InvalidOperationException($"Template \"{Name}\" must build a new, parentless object.");
        }

        root.Transform.Position = position;
        if (parent != null && parent.GameObject.Runtime == runtime)
        {
            root.Transform.SetParent(parent, keepWorldPosition: true);
        }
        else
        {
            runtime.Spawn(root);
            if (parent != null)
            {
                root.Transform.SetParent(parent, keepWorldPosition: true);
            }
        }

        return root;
    }

    public override string ToString() => Name;
}
