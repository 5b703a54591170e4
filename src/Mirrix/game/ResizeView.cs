using Mirrix.Engine;

namespace Mirrix;

/// <summary>Widens the camera's view on screens narrower than 16:9 so the board still fits.</summary>
public sealed class ResizeView : Component
{
    // The widening formula holds the visible width roughly steady from 16:9 down to 4:3. Below 4:3 it
    // widens the view faster than the screen narrows (the board shrinks, and past ~0.55 it asks for
    // 180 degrees or more), so narrower screens keep 4:3's view for as long as the content fits in it,
    // then widen it just enough to show the content's whole width.
    private const float NarrowestWidenedAspect = 4f / 3f;

    // The camera takes anything below 180 degrees; a little margin keeps the tangent finite.
    private const float MaxFieldOfView = 179f;

    private const float DegreesToRadians = MathF.PI / 180f;

    // The widest thing these scenes show, from the middle: a board's blocks or a full row of the thumbnail
    // grid, out to the edges of their outermost places, with room for the cards' pop as they appear.
    private static readonly float ContentHalfWidth = 1.05f * MathF.Max(BoardHalfWidth(), AppConfig.defaultThumbSpacing * AppConfig.thumbsInLine * 0.5f);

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
            fieldOfView = initialSize * (targetAspect / NarrowestWidenedAspect) * 0.93f;
            var distance = -camera.Transform.Position.Z;
            if (distance > 0)
            {
                // The visible half-width at distance d is d × tan(v / 2) × aspect.
                fieldOfView = MathF.Max(fieldOfView, 2f * MathF.Atan(ContentHalfWidth / (distance * a)) / DegreesToRadians);
            }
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

    /// <summary>How far a board reaches from the middle at most: its block's centre plus half a block of places.</summary>
    private static float BoardHalfWidth()
    {
        var farthest = 0f;
        foreach (var x in AppConfig.blockPosition.Values)
        {
            farthest = MathF.Max(farthest, x);
        }

        return farthest + (AppConfig.defaultBlockItemSize * AppConfig.defaultItemSpacing * 0.5f);
    }
}
