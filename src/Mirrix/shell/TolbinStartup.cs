using Mirrix.Engine;

namespace Vantorel;

/// <summary>The start-up scene's link to the host page: tells the page the app is ready.</summary>
public sealed class TolbinStartup : Component
{
    private Scene? scene;

    internal void SoundMute(string value) => Tolbin.ApplySoundMute(Runtime, value);

    protected override void OnCreate()
    {
        scene = Runtime.Scenes.ActiveScene;
        UnityAppReady();
    }

    private void UnityAppReady()
    {
        if (scene?.BuildIndex == 0 && Runtime.Platform == RuntimePlatform.WebGLPlayer)
        {
            HostPage.Current.UnityAppReady();
        }
    }
}
