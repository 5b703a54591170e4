using System.Numerics;

namespace Mirrix.Engine.Window;

/// <summary>Measures text with the advances of the window's real font, exactly as it is drawn.</summary>
internal sealed class FontTextMeasurer(GlyphMetrics metrics) : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(TextLayout.Measure(text, metrics, fontSize), fontSize);
}
