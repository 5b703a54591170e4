namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>What the window tests need from the machine: an X display and xdotool for real OS input.</summary>
internal static class WindowEnvironment
{
    /// <summary>Why the window tests cannot run here, or none when they can.</summary>
    public static string? MissingReason { get; } = FindMissing();

    /// <summary>In CI nothing may skip for want of a display: the tests run and fail instead.</summary>
    public static bool IsCi { get; } = Environment.GetEnvironmentVariable("CI") is { } ci
        && (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    public static void Require()
    {
        if (MissingReason != null)
        {
            throw new InvalidOperationException("The window tests cannot run: " + MissingReason);
        }
    }

    private static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, tool)))
            {
                return true;
            }
        }

        return false;
    }

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "they drive an X display with xdotool, which needs Linux.";
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "there is no X display (DISPLAY is not set); run them through tools/test.sh or xvfb-run.";
        }

        foreach (var tool in (string[])["xdotool", "tr"])
        {
            if (!OnPath(tool))
            {
                return $"{tool} is not installed (Debian packages: xdotool, coreutils).";
            }
        }

        return null;
    }
}
