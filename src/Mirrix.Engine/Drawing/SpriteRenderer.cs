namespace Mirrix.Engine;

/// <summary>Draws a sprite in the world at its object's place, tinted by a colour, in draw order.</summary>
public sealed class SpriteRenderer : Component, ITintable, ISpriteDisplay
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders are drawn over lower ones.</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal override void Register(Runtime runtime) => runtime.World.Add(this);

    internal override void Unregister(Runtime runtime) => runtime.World.Remove(this);
}
