using Mirrix.Engine;

namespace Game;

/// <summary>Two scene buttons that step through the build's scenes; the loader judges an index outside the list.</summary>
public sealed class TestButton : Component
{
    public void ButtonNextHandler_Inspector() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex + 1);

    public void ButtonBackHandler_Inspector() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex - 1);
}
