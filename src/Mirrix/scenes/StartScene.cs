using Mirrix.Engine;

namespace Mirrix;

/// <summary>The start-up scene (build index 0): goes on to the next scene by build index.</summary>
internal static class StartScene
{
    public const string Name = "Start";

    public static SceneDefinition Create() => new(Name, scene => scene.Root("Startup").AddComponent<NextSceneLoader>());
}
