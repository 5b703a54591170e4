namespace Mirrix.Engine;

/// <summary>A loaded scene: its name, its build index (-1 for the survivors' scene) and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    public override string ToString() => $"{Name} ({BuildIndex})";

    internal void AddRoot(GameObject root)
    {
        roots.Add(root);
        root.OwnScene = this;
    }

    internal void RemoveRoot(GameObject root) => roots.Remove(root);
}
