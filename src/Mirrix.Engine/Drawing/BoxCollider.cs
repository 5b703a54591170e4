using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// A box that receives pointer presses in the world. Its size is the sprite's on the same object
/// unless set, in the object's local units.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector2? Size { get; set; }

    /// <summary>The box's local size: the set size, else the sprite's size in world units.</summary>
    public Vector2 LocalSize
    {
        get
        {
            if (Size is { } size)
            {
                return size;
            }

            var sprite = GetComponent<SpriteRenderer>()?.Sprite;
            return sprite == null ? Vector2.Zero : new Vector2(sprite.WorldWidth, sprite.WorldHeight);
        }
    }

    /// <summary>Whether a world point on the collider's plane lies inside the box.</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        var half = LocalSize * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }

    internal override void Register(Runtime runtime) => runtime.Colliders.Add(this);

    internal override void Unregister(Runtime runtime) => runtime.Colliders.Remove(this);
}
