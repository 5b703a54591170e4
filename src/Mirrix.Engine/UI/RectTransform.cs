using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// A user-interface rectangle: anchors and pivot as fractions of the parent's rectangle and a size delta
/// in reference units. The anchored position is the object's <see cref="Transform.LocalPosition"/> (x, y)
/// and its local scale and rotation apply about the pivot, so anything that animates transforms moves
/// user-interface objects too. An object under a canvas without one stretches over its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The size beyond what the anchors span, in reference units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchor reference point: the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>The rectangle's size in reference units; setting it keeps the anchors.</summary>
    public Vector2 Size
    {
        get => ((AnchorMax - AnchorMin) * ParentSize) + SizeDelta;
        set => SizeDelta = value - ((AnchorMax - AnchorMin) * ParentSize);
    }

    /// <summary>The laid-out rectangle in screen pixels (its unrotated extent around its centre); only under a canvas.</summary>
    public Rect ScreenRect => UiLayout.ScreenRectOf(GameObject) ?? throw NotUnderCanvas();

    /// <summary>Rotation on the screen in degrees, counter-clockwise: this object's and its parents' up to the canvas.</summary>
    public float ScreenRotation
    {
        get
        {
            var sum = 0f;
            for (var t = Transform; t != null && t.GameObject.GetComponent<Canvas>() == null; t = t.Parent)
            {
                sum += t.LocalRotation;
            }

            return sum;
        }

        set => Transform.LocalRotation += value - ScreenRotation;
    }

    /// <summary>Moves the object so that its pivot lies on a screen point (pixels from the bottom-left corner); only under a canvas.</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        if (!UiLayout.TryGetParentFrame(GameObject, out var parent))
        {
            throw NotUnderCanvas();
        }

        if (parent.TryToLocal(screen, out var local))
        {
            AnchoredPosition = local - parent.AnchorReference(AnchorMin, AnchorMax, Pivot);
        }
    }

    private Vector2 ParentSize => UiLayout.TryGetParentFrame(GameObject, out var parent) ? parent.Size : Vector2.Zero;

    private InvalidOperationException NotUnderCanvas() => new($"\"{GameObject.Name}\" is not laid out under a canvas.");
}
