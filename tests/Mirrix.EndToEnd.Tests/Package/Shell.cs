using System.Diagnostics;

namespace Mirrix.EndToEnd.Tests.Package;

/// <summary>Runs the packaging scripts and system tools these tests drive, and says when they may run.</summary>
internal static class Shell
{
    /// <summary>
    /// They publish whole builds (and one installs a system package), so they run in CI or when asked for
    /// with MIRRIX_PACKAGE_TEST=1, never by surprise on a developer's machine.
    /// </summary>
    public static bool Wanted =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("MIRRIX_PACKAGE_TEST") == "1";

    public const string NotWanted = "publishes whole builds: set MIRRIX_PACKAGE_TEST=1 (always on in CI)";

    public static string Script(string name) => Path.Combine(AppPaths.RepositoryRoot, "tools", name);

    /// <summary>Standard output and error of a program that must succeed.</summary>
    public static string Must(string program, params string[] args)
    {
        var (code, text) = Run(program, args);
        Assert.True(code == 0, $"{program} {string.Join(' ', args)} exited with {code}:\n{text}");
        return text;
    }

    /// <summary>Exit code and standard output followed by standard error; ten minutes at most.</summary>
    public static (int Code, string Output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, text + " (timed out)");
        }

        return (process.ExitCode, text + error.GetAwaiter().GetResult());
    }
}
