namespace Mirrix.Engine;

/// <summary>
/// An entry of the build list: a scene's name, the function that builds its objects and, for a scene
/// built from the result of work that may still be running (a backend starting), that work.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<SceneContent> build, Task? dependsOn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = build;
        DependsOn = dependsOn;
    }

    public string Name { get; }

    public Action<SceneContent> Build { get; }

    /// <summary>What has to be done before the scene is built; a load asked for earlier waits for it while the current scene plays on.</summary>
    public Task? DependsOn { get; }

    /// <summary>Whether the scene can be built now.</summary>
    public bool IsReady => DependsOn is not { IsCompleted: false };
}
