namespace Mirrix.Engine.Raylib.Tests;

/// <summary>A test that opens a window: skipped without an X display, except in CI, where it runs and fails.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        Skip = DisplayTheoryAttribute.Missing();
    }
}
