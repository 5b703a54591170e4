namespace Mirrix.Engine;

/// <summary>Something that shows a sprite (sprite renderers, images): what sprite tracks animate.</summary>
public interface ISpriteDisplay
{
    Sprite? Sprite { get; set; }
}
