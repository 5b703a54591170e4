using Mirrix.EndToEnd.Tests.Window;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>A table of window cases: skipped without a display or xdotool, except in CI, where they run and fail.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowEnvironment.MissingReason is { } reason && !WindowEnvironment.IsCi)
        {
            Skip = "The window tests need " + reason;
        }
    }
}
