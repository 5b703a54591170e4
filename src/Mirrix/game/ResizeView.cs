using Mirrix.Engine;

namespace Mirrix;

/// <summary>Widens the camera's view on screens narrower than 16:9 so the board still fits.</summary>
public sealed class ResizeView : Component
{
    private float initialSize;
    private float targetAspect;

    public void Resize()
    {
        var camera = Runtime.MainCamera;
        if (camera == null)
        {
            return;
        }

        var a = camera.Aspect;
        camera.FieldOfView = a < targetAspect ? initialSize * (targetAspect / a) * 0.93f : initialSize;
    }

    protected override void OnFirstFrame()
    {
        initialSize = Runtime.MainCamera?.FieldOfView ?? 60f;
        targetAspect = 1.7777778f;
        Resize();
    }

    // A desktop window changes shape like the editor's does, so the view follows it there too.
    protected override void OnFrame()
    {
        if (Runtime.Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer or RuntimePlatform.OSXPlayer)
        {
            Resize();
        }
    }
}
