using System.Numerics;

namespace Mirrix.Engine;

/// <summary>One finger on the screen; positions are screen pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
