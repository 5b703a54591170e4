using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// A laid-out user-interface rectangle: its extent in its own local units (the pivot at the origin) and
/// the affine map from those units to screen pixels. A value type, so layout allocates nothing.
/// </summary>
internal readonly struct UiFrame
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public UiFrame(Matrix3x2 toScreen, Vector2 min, Vector2 size)
    {
        ToScreen = toScreen;
        Min = min;
        Size = size;
    }

    public Matrix3x2 ToScreen { get; }

    /// <summary>The bottom-left corner in local units.</summary>
    public Vector2 Min { get; }

    /// <summary>The size in local units (reference units, before any scale).</summary>
    public Vector2 Size { get; }

    /// <summary>Screen pixels per local unit along x.</summary>
    public float ScaleX => MathF.Sqrt((ToScreen.M11 * ToScreen.M11) + (ToScreen.M12 * ToScreen.M12));

    /// <summary>Screen pixels per local unit along y.</summary>
    public float ScaleY => MathF.Sqrt((ToScreen.M21 * ToScreen.M21) + (ToScreen.M22 * ToScreen.M22));

    /// <summary>The whole screen in reference units, bottom-left at the origin.</summary>
    public static UiFrame ForScreen(float screenWidth, float screenHeight)
    {
        var scale = Canvas.ScaleFor(screenWidth, screenHeight);
        return new UiFrame(Matrix3x2.CreateScale(scale), Vector2.Zero, new Vector2(screenWidth / scale, screenHeight / scale));
    }

    /// <summary>Where a child's anchored position is measured from: the anchors interpolated by the pivot.</summary>
    public Vector2 AnchorReference(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot) =>
        Min + (Size * (anchorMin + ((anchorMax - anchorMin) * pivot)));

    /// <summary>
    /// A child's frame. An object without a rect transform stretches over its parent, so plain grouping
    /// objects are allowed in a tree.
    /// </summary>
    public UiFrame Child(GameObject child)
    {
        var rect = child.GetComponent<RectTransform>();
        return rect == null
            ? Child(Vector2.Zero, Vector2.One, Half, Vector2.Zero, child.Transform)
            : Child(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, child.Transform);
    }

    public Vector2 ToScreenPoint(Vector2 local) => Vector2.Transform(local, ToScreen);

    public bool TryToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screen, inverse);
        return true;
    }

    public bool Contains(Vector2 screen)
    {
        if (!TryToLocal(screen, out var local))
        {
            return false;
        }

        var max = Min + Size;
        return local.X >= MathF.Min(Min.X, max.X) && local.X <= MathF.Max(Min.X, max.X)
            && local.Y >= MathF.Min(Min.Y, max.Y) && local.Y <= MathF.Max(Min.Y, max.Y);
    }

    /// <summary>
    /// The unrotated screen extent around the frame's centre, the turn about that centre and whether it
    /// is mirrored (any mirroring is a flip along x followed by a turn); false when nothing would show.
    /// </summary>
    public bool TryProject(out Rect rect, out float rotation, out bool flipX)
    {
        var width = Size.X * ScaleX;
        var height = Size.Y * ScaleY;
        var mirrored = (ToScreen.M11 * ToScreen.M22) - (ToScreen.M12 * ToScreen.M21) < 0;
        var axisX = mirrored ? new Vector2(-ToScreen.M11, -ToScreen.M12) : new Vector2(ToScreen.M11, ToScreen.M12);
        rect = Rect.FromCenter(ToScreenPoint(Min + (Size * 0.5f)), new Vector2(MathF.Abs(width), MathF.Abs(height)));
        rotation = MathF.Atan2(axisX.Y, axisX.X) * (180f / MathF.PI);
        flipX = mirrored;
        return rect.Width > 0 && rect.Height > 0;
    }

    private UiFrame Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Transform transform)
    {
        var size = ((anchorMax - anchorMin) * Size) + sizeDelta;
        var position = transform.LocalPosition;
        var pivotInParent = AnchorReference(anchorMin, anchorMax, pivot) + new Vector2(position.X, position.Y);
        var scale = transform.LocalScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y)
            * Matrix3x2.CreateRotation(transform.LocalRotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(pivotInParent);
        return new UiFrame(local * ToScreen, -pivot * size, size);
    }
}
