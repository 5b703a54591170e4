namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>A test of the real window: skipped without a display or xdotool, except in CI, where it runs and fails.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowEnvironment.MissingReason is { } reason && !WindowEnvironment.IsCi)
        {
            Skip = "The window tests need " + reason;
        }
    }
}
