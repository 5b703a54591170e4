namespace Mirrix.Engine.Window;

/// <summary>One laid-out line: a run of codepoints and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);
