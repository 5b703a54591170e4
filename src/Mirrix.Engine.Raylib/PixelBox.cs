namespace Mirrix.Engine.Window;

/// <summary>Whole window pixels from (X0, Y0) up to but not including (X1, Y1); origin top-left, y downwards.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public static PixelBox Empty => default;

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The smallest whole-pixel box holding the given extent, widened by a margin on every side.</summary>
    public static PixelBox Around(float left, float top, float right, float bottom, int margin) => new(
        (int)MathF.Floor(left) - margin,
        (int)MathF.Floor(top) - margin,
        (int)MathF.Ceiling(right) + margin,
        (int)MathF.Ceiling(bottom) + margin);

    public PixelBox Union(PixelBox other) => IsEmpty ? other : other.IsEmpty ? this
        : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    public bool Intersects(PixelBox other) => !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

    public PixelBox ClipTo(int width, int height)
    {
        var clipped = new PixelBox(Math.Max(X0, 0), Math.Max(Y0, 0), Math.Min(X1, width), Math.Min(Y1, height));
        return clipped.IsEmpty ? Empty : clipped;
    }
}
