namespace Mirrix.Engine;

/// <summary>
/// A picture: a texture (or a region of one) with its native pixel size. The pivot is the centre and
/// 100 pixels make one world unit, so a 256 px picture is 2.56 units wide in the world.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(string name, int width, int height, string? filePath = null, string? resourcePath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Name = name;
        Width = width;
        Height = height;
        FilePath = filePath;
        ResourcePath = resourcePath;
    }

    /// <summary>The picture's name: its file name without extension.</summary>
    public string Name { get; }

    /// <summary>Native size in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The image file behind the sprite; none for sprites made in code.</summary>
    public string? FilePath { get; }

    /// <summary>The resource path it was loaded by ("Sprites/..."), if any.</summary>
    public string? ResourcePath { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public float WorldWidth => Width / DefaultPixelsPerUnit;

    public float WorldHeight => Height / DefaultPixelsPerUnit;

    public override string ToString() => Name;
}
