using System.Numerics;

namespace Mirrix.Engine.Window;

/// <summary>The mouse and touch points as the window reported them for one frame (window pixels, y downwards).</summary>
internal sealed class PointerSample
{
    public const int ButtonCount = 3;
    public const int MaxTouches = 10;

    public Vector2 Mouse;
    public readonly bool[] Pressed = new bool[ButtonCount];
    public readonly bool[] Released = new bool[ButtonCount];
    public int TouchCount;
    public readonly int[] TouchIds = new int[MaxTouches];
    public readonly Vector2[] TouchPositions = new Vector2[MaxTouches];
}
