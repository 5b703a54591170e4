using Mirrix.Engine;

namespace Mirrix;

/// <summary>Something the focus can rest on, with where it is on the screen now (pixels, y upwards) and its reading-order row.</summary>
internal readonly record struct FocusTarget(GameObject Object, Rect Rect, int Row);
