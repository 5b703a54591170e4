namespace Mirrix.Engine;

/// <summary>
/// One thing to draw, in screen pixels (origin bottom-left, y upwards). The rectangle is the unrotated
/// extent; <see cref="Rotation"/> turns it about its centre, counter-clockwise in degrees.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Rect;
    public float Rotation;
    public Color Color;
    public Sprite? Sprite;
    public bool FlipX;
    public bool FlipY;
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;

    /// <summary>False for world sprites, true for the user-interface layer.</summary>
    public bool IsUi;

    /// <summary>The object that asked for it, for tests and automation.</summary>
    public GameObject? Source;
}
