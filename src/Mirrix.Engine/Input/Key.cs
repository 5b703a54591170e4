/*
 * Numbers the keys from zero without gaps, since InputState indexes its per-key arrays by value.
 */
namespace Mirrix.Engine;

/// <summary>Keyboard keys the engine reports.</summary>
public enum Key
{
    /// <summary>
    /// Must stay 0, the index InputState.AnyKey skips.
    /// </summary>
    None,
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Backspace,
    Delete,
    Escape,
    Tab,
    Home,
    End,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    F11,
    V,
}
