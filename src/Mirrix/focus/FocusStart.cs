using Mirrix.Engine;

namespace Mirrix;

/// <summary>Marks where a screen's focus opens when reading order would pick something else first (home's Play).</summary>
public sealed class FocusStart : Component
{
}
