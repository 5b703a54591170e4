using Mirrix.Engine;

namespace Vantorel.Settings;

/// <summary>The settings menu's pictures, set in the scene.</summary>
public sealed class Sprites
{
    public Sprite? menuOpen;
    public Sprite? menuClose;
    public Sprite? avatarSigned;
    public Sprite? avatarUnsigned;
}
