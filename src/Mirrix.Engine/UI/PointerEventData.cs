using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// One pointer as a user-interface handler sees it; positions are screen pixels from the bottom-left
/// corner. The engine keeps one per pointer and reuses it, so read it during the call only.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The mouse's pointer id; touches use their finger id.</summary>
    public const int MousePointerId = -1;

    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The user-interface element under the pointer now, if any.</summary>
    public GameObject? CurrentHit { get; internal set; }
}
