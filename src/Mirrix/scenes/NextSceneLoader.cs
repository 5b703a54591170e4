using Mirrix.Engine;

namespace Mirrix;

/// <summary>Loads the scene after the active one by build index on its first frame.</summary>
public sealed class NextSceneLoader : Component
{
    protected override void OnFirstFrame() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex + 1);
}
