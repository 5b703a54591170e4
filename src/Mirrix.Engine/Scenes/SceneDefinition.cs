namespace Mirrix.Engine;

/// <summary>An entry of the build list: a scene's name and the function that builds its objects.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<SceneContent> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Action<SceneContent> Build { get; }
}
