namespace Mirrix.Engine;

/// <summary>Something drawn with a colour (sprite renderers, images, texts): what colour tracks animate.</summary>
public interface ITintable
{
    Color Color { get; set; }
}
