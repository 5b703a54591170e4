namespace Mirrix.Engine;

/// <summary>Legibility of one colour on another by the WCAG 2 formulas (sRGB relative luminance and contrast ratio).</summary>
public static class Contrast
{
    /// <summary>The least ratio normal-sized text needs to be read easily (WCAG level AA).</summary>
    public const float Readable = 4.5f;

    public static float Luminance(Color color) => (0.2126f * Linear(color.R)) + (0.7152f * Linear(color.G)) + (0.0722f * Linear(color.B));

    /// <summary>From 1 (the same) to 21 (black on white); the order of the two colours does not matter.</summary>
    public static float Ratio(Color a, Color b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }

    /// <summary>A colour with its alpha laid over an opaque one: what the eye gets.</summary>
    public static Color Over(Color top, Color below) => new(
        (top.R * top.A) + (below.R * (1 - top.A)),
        (top.G * top.A) + (below.G * (1 - top.A)),
        (top.B * top.A) + (below.B * (1 - top.A)));

    private static float Linear(float channel)
    {
        var c = Math.Clamp(channel, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
