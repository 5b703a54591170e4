namespace Mirrix.Engine;

/// <summary>An RGBA colour with 8-bit channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Float channels, each 8-bit channel divided by 255.</summary>
    public Color ToColor() => Color.FromBytes(R, G, B, A);
}
