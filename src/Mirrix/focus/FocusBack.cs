using Mirrix.Engine;

namespace Mirrix;

/// <summary>Marks a screen's way back (the board's back button, the grid's home button): Escape and a gamepad's B press it.</summary>
public sealed class FocusBack : Component
{
}
