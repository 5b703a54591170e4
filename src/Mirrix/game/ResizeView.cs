using Mirrix.Engine;

namespace Mirrix;

/// <summary>Widens the camera's view on screens narrower than 16:9 so the board still fits.</summary>
public sealed class ResizeView : Component
{
    // The widening formula holds the visible width roughly steady from 16:9 down to 4:3. Below 4:3 it
    // widens the view faster than the screen narrows (the board shrinks, and past ~0.55 it asks for
    // 180 degrees or more), so narrower screens keep the width a 4:3 screen shows instead.
    private const float NarrowestWidenedAspect = 4f / 3f;

    // The camera takes anything below 180 degrees; a little margin keeps the tangent finite.
    private const float MaxFieldOfView = 179f;

    private const float DegreesToRadians = MathF.PI / 180f;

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
        float fieldOfView;
        if (a >= targetAspect)
        {
            fieldOfView = initialSize;
        }
        else if (a >= NarrowestWidenedAspect)
        {
            fieldOfView = initialSize * (targetAspect / a) * 0.93f;
        }
        else
        {
            fieldOfView = KeepWidthOf(initialSize * (targetAspect / NarrowestWidenedAspect) * 0.93f, NarrowestWidenedAspect, a);
        }

        camera.FieldOfView = MathF.Min(fieldOfView, MaxFieldOfView);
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

    /// <summary>
    /// The vertical field of view that shows, at aspect <paramref name="aspect"/>, the same world width as
    /// <paramref name="fieldOfView"/> does at <paramref name="fromAspect"/>: the visible half-width at distance
    /// d is d × tan(v / 2) × aspect, so the distance drops out.
    /// </summary>
    private static float KeepWidthOf(float fieldOfView, float fromAspect, float aspect)
    {
        var halfWidthPerDistance = MathF.Tan(MathF.Min(fieldOfView, MaxFieldOfView) * 0.5f * DegreesToRadians) * fromAspect;
        return 2f * MathF.Atan(halfWidthPerDistance / aspect) / DegreesToRadians;
    }
}
