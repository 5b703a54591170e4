using System.Numerics;

namespace Mirrix.Engine;

/// <summary>Turns the live sprite renderers into draw commands through the main camera, back to front.</summary>
internal sealed class WorldDrawer
{
    private readonly List<SpriteRenderer> renderers = [];
    private Visible[] visible = new Visible[64];

    public void Add(SpriteRenderer renderer) => renderers.Add(renderer);

    public void Remove(SpriteRenderer renderer) => renderers.Remove(renderer);

    public void Draw(Camera? camera, DrawList list)
    {
        if (camera == null)
        {
            return;
        }

        list.Background = camera.BackgroundColor;
        var count = 0;
        foreach (var r in renderers)
        {
            if (r.Sprite == null || r.IsDestroyed || !r.GameObject.ActiveInHierarchy || r.Color.A <= 0)
            {
                continue;
            }

            if (count == visible.Length)
            {
                Array.Resize(ref visible, count * 2);
            }

            visible[count++] = new Visible(r, r.Transform.Position);
        }

        // Sorting through a cached Comparison: the IComparer overloads wrap the comparer in a new delegate per call.
        // Each renderer's world position is worked out once above, not in every comparison.
        visible.AsSpan(0, count).Sort(ByDrawOrder);
        for (var i = 0; i < count; i++)
        {
            Emit(camera, visible[i].Renderer, visible[i].Position, list);
            visible[i] = default;
        }
    }

    private static void Emit(Camera camera, SpriteRenderer renderer, Vector3 position, DrawList list)
    {
        var sprite = renderer.Sprite!;
        var transform = renderer.Transform;
        var screen = camera.WorldToScreen(position);
        if (float.IsNaN(screen.X))
        {
            return;
        }

        var scale = transform.LossyScale;
        var ppu = camera.PixelsPerUnitAt(position.Z);
        var size = new Vector2(sprite.WorldWidth * MathF.Abs(scale.X) * ppu, sprite.WorldHeight * MathF.Abs(scale.Y) * ppu);
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Rect = Rect.FromCenter(new Vector2(screen.X, screen.Y), size),
            Rotation = transform.Rotation,
            Color = renderer.Color,
            Sprite = sprite,
            FlipX = renderer.FlipX ^ (scale.X < 0),
            FlipY = renderer.FlipY ^ (scale.Y < 0),
            Source = renderer.GameObject,
        });
    }

    /// <summary>Cached once: a method group converted at each call would be a new delegate per frame.</summary>
    private static readonly Comparison<Visible> ByDrawOrder = (x, y) => DrawOrder.Compare(
        x.Renderer.SortingOrder, x.Position.Z, x.Renderer.CreationOrder,
        y.Renderer.SortingOrder, y.Position.Z, y.Renderer.CreationOrder);

    private readonly record struct Visible(SpriteRenderer Renderer, Vector3 Position);
}
