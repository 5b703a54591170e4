namespace Mirrix.Engine;

public enum DrawKind
{
    /// <summary>A picture stretched over the rectangle.</summary>
    Sprite,

    /// <summary>A rectangle filled with the colour.</summary>
    Fill,

    /// <summary>Text laid out inside the rectangle.</summary>
    Text,
}
