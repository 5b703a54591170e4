namespace Mirrix.Engine;

/// <summary>What an animation track writes on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, x.</summary>
    PositionX,

    PositionY,

    PositionZ,

    /// <summary>Local scale, x.</summary>
    ScaleX,

    ScaleY,

    ScaleZ,

    /// <summary>Local rotation about z, in degrees.</summary>
    Rotation,

    /// <summary>Red channel of the target's first tintable component (sprite renderer, image, text).</summary>
    ColorR,

    ColorG,

    ColorB,

    ColorA,

    /// <summary>The sprite of the target's first sprite display; step keys.</summary>
    Sprite,

    /// <summary>The target object's own active flag, 0 or 1; step keys.</summary>
    Active,

    /// <summary>The draw order of the target's sprite renderer; step keys.</summary>
    SortingOrder,
}
