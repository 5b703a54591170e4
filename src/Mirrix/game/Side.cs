namespace Mirrix;

/// <summary>Which block of the board a card belongs to.</summary>
public enum Side
{
    Left = 0,
    Right = 1,
}
