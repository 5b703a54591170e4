namespace Mirrix.Engine;

/// <summary>
/// One thing to draw, in screen pixels (origin bottom-left, y upwards). The rectangle is the unrotated
/// extent; <see cref="Rotation"/> turns it about its centre, counter-clockwise in degrees.
/// </summary>
public readonly struct DrawCommand
{
    public DrawKind Kind { get; init; }
    public Rect Rect { get; init; }
    public float Rotation { get; init; }
    public Color Color { get; init; }
    public Sprite? Sprite { get; init; }
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }
    public string? Text { get; init; }
    public float FontSize { get; init; }
    public TextAnchor Alignment { get; init; }

    /// <summary>False for world sprites, true for the user-interface layer.</summary>
    public bool IsUi { get; init; }

    /// <summary>The object that asked for it, for tests and automation.</summary>
    public GameObject? Source { get; init; }
}
