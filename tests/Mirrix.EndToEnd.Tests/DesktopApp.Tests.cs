using System.Diagnostics;
using Mirrix.EndToEnd.Tests;

namespace Mirrix.Desktop.Automation;

/// <summary>The tests' way of starting the app: this build's own executable, on its demo scene and offline unless a test says otherwise.</summary>
public sealed partial class DesktopApp
{
    /// <summary>
    /// Starts Mirrix.Desktop with arguments and extra environment variables; online keeps its own local backend.
    /// <paramref name="executable"/> runs a published build instead of the tests' own.
    /// </summary>
    public static DesktopApp Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, bool online = false, string? executable = null) =>
        Start(executable ?? AppPaths.DesktopDll, WithTestDefaults(arguments, online), environment);

    /// <summary>Runs Mirrix.Desktop (or the published <paramref name="executable"/>) to its end: exit code, standard output, standard error.</summary>
    public static (int ExitCode, string Output, string Error) RunToEnd(IEnumerable<string> arguments, string? input = null, string? executable = null)
    {
        using var process = Process.Start(Launch(executable ?? AppPaths.DesktopDll, WithTestDefaults(arguments, online: false), null)) ?? throw new InvalidOperationException("Mirrix.Desktop did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (input != null)
        {
            process.StandardInput.Write(input);
        }

        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Mirrix.Desktop did not finish within a minute.");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    public PngImage Screenshot(string path)
    {
        SaveScreenshot(path);
        return PngImage.Load(path);
    }

    private static List<string> WithTestDefaults(IEnumerable<string> arguments, bool online)
    {
        var given = arguments.ToList();
        var all = new List<string>(given);

        // These tests look at the window's own demo scene, with no backend unless a test asks for one.
        if (!given.Contains("--scene") && !given.Contains("--rest-examples") && !given.Contains("--help"))
        {
            all.AddRange(["--scene", "Demo"]);
        }

        if (!online && !given.Contains("--offline") && !given.Contains("--backend") && !given.Contains("--rest-examples"))
        {
            all.Add("--offline");
        }

        return all;
    }
}
