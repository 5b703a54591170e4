/*
 * Holds a single direction, never a combination; an unset field reads None.
 */
namespace GameInputController;

public enum TouchDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}
