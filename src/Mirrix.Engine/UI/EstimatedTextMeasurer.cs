using System.Numerics;

namespace Mirrix.Engine;

/// <summary>The headless host's text size: every character half the font size wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
}
