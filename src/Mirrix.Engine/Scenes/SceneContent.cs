namespace Mirrix.Engine;

/// <summary>What a scene builder fills: the scene's root objects, in order.</summary>
public sealed class SceneContent
{
    private readonly List<GameObject> roots = [];

    internal SceneContent(Runtime runtime) => Runtime = runtime;

    /// <summary>The run being built for, to reach its resources while building.</summary>
    public Runtime Runtime { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Makes a new root object of the scene.</summary>
    public GameObject Root(string name) => Add(new GameObject(name));

    /// <summary>Adds an object (for example one made by a template) as a root of the scene.</summary>
    public GameObject Add(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Transform.Parent != null)
        {
            throw new ArgumentException($"\"{root.Name}\" has a parent and cannot be a scene root.", nameof(root));
        }

        roots.Add(root);
        return root;
    }
}
