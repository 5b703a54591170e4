namespace Mirrix.Engine.Raylib.Tests;

/// <summary>A test that opens a window: skipped without an X display, except in CI, where it runs and fails.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        Skip = Missing();
    }

    /// <summary>Why the test cannot run here, or none.</summary>
    internal static string? Missing()
    {
        var ci = Environment.GetEnvironmentVariable("CI") is { } value && (value.Equals("true", StringComparison.OrdinalIgnoreCase) || value == "1");
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci ? "Needs an X display (run under xvfb-run)." : null;
    }
}
