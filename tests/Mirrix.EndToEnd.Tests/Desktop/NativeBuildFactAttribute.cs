using Mirrix.EndToEnd.Tests.Window;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>A window test of the ahead-of-time build: skipped without a display or clang, except in CI, where it runs and fails.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NativeBuildFactAttribute : FactAttribute
{
    public NativeBuildFactAttribute()
    {
        if ((WindowEnvironment.MissingReason ?? NativeBuild.MissingReason) is { } reason && !WindowEnvironment.IsCi)
        {
            Skip = "The native build test needs " + reason;
        }
    }
}
