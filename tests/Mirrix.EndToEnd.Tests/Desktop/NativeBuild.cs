using System.Diagnostics;
using System.Text;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>
/// The desktop app published ahead of time (NativeAOT, trimmed, warnings as errors), once per test run.
/// The toolchain is the .NET SDK and clang as the linker.
/// </summary>
internal static class NativeBuild
{
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(15);
    private static readonly Lazy<string> Published = new(PublishOnce, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Why the native build cannot be made here, or none when it can.</summary>
    public static string? MissingReason { get; } = FindMissing();

    /// <summary>The published executable; a failed or warning publish throws with its log.</summary>
    public static string Executable => Published.Value;

    private static string PublishOnce()
    {
        var output = Path.Combine(AppContext.BaseDirectory, "native");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppPaths.RepositoryRoot,
        };
        foreach (var argument in (string[])["publish", Path.Combine("src", "Mirrix.Desktop", "Mirrix.Desktop.csproj"), "-c", "Release", "-r", "linux-x64",
            "-p:PublishAot=true", "-warnaserror", "-nologo", "-o", output])
        {
            info.ArgumentList.Add(argument);
        }

        // The test host's own MSBuild settings would point the child build at the test's build.
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(n => n.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            info.Environment.Remove(name);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet publish did not start.");
        var log = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(log, e.Data);
        process.ErrorDataReceived += (_, e) => Append(log, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(PublishTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The native publish took more than {PublishTimeout.TotalMinutes:F0} minutes.\n{Text(log)}");
        }

        process.WaitForExit();
        var executable = Path.Combine(output, "Mirrix.Desktop");
        if (process.ExitCode != 0 || !File.Exists(executable))
        {
            throw new InvalidOperationException($"The native publish failed (exit code {process.ExitCode}).\n{Text(log)}");
        }

        return executable;
    }

    private static void Append(StringBuilder log, string? line)
    {
        lock (log)
        {
            log.AppendLine(line);
        }
    }

    private static string Text(StringBuilder log)
    {
        lock (log)
        {
            return log.ToString();
        }
    }

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "Linux: it is published for linux-x64.";
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Any(folder => File.Exists(Path.Combine(folder, "clang")))
            ? null
            : "clang, the linker of ahead-of-time builds (Debian packages clang and zlib1g-dev).";
    }
}
