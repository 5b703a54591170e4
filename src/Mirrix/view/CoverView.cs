using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Keeps a full-screen picture covering the camera's view: a portrait window widens the view past what the
/// picture's own scale covers, and the clear colour would show as bands above and below it. The picture is
/// never made smaller than the scene made it, so wide windows look exactly as before.
/// </summary>
public sealed class CoverView : Component
{
    private float sceneScale;
    private SpriteRenderer? picture;

    protected override void OnFirstFrame()
    {
        sceneScale = Transform.LocalScale.X;
        picture = GetComponent<SpriteRenderer>();
        Cover();
    }

    protected override void OnFrame() => Cover();

    private void Cover()
    {
        var camera = Runtime.MainCamera;
        if (camera == null || picture?.Sprite is not { } sprite || sprite.WorldWidth <= 0 || sprite.WorldHeight <= 0)
        {
            return;
        }

        var view = camera.VisibleRectAt(Transform.Position.Z);
        var scale = MathF.Max(sceneScale, MathF.Max(view.Width / sprite.WorldWidth, view.Height / sprite.WorldHeight));
        if (scale != Transform.LocalScale.X)
        {
            Transform.LocalScale = new Vector3(scale, scale, Transform.LocalScale.Z);
        }
    }
}
