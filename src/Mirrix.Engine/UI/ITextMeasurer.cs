using System.Numerics;

namespace Mirrix.Engine;

/// <summary>Measures text as the host's font draws it (the window's real font, or an estimate headless).</summary>
public interface ITextMeasurer
{
    /// <summary>Width and line height of one line of text at a font size in pixels.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}
