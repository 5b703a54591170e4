/*
 * Runs external programs and turns their failures into exceptions that carry the program's own
 * error text. Rasterizer feeds SVG to rsvg-convert through standard input, while Tools looks
 * programs up on the PATH and runs them with plain arguments.
 */
using System.Diagnostics;

namespace Mirrix.AssetGen;

/// <summary>Turns SVG text into a PNG with rsvg-convert, whose output is kept exactly as it comes.</summary>
public static class Rasterizer
{
    public static void ToPng(string svg, string pngPath, int width, int height)
    {
        // Does nothing when the folder already exists, so parallel calls for the same folder do
        // not clash.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(pngPath))!);
        var start = new ProcessStartInfo("rsvg-convert")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Arguments go in one by one, so a path with spaces needs no quoting.
        foreach (var arg in new[] { "-w", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "-h", height.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "png", "-o", pngPath })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("rsvg-convert could not be started.");
        process.StandardInput.Write(svg);
        // Closing the input marks the end of the SVG; without it rsvg-convert would keep waiting
        // for more.
        process.StandardInput.Close();
        // Read to the end before waiting: a program that fills the error pipe would block and
        // never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"rsvg-convert failed for {pngPath}: {errors}");
        }
    }

    public static bool IsAvailable() => Tools.Exists("rsvg-convert");
}

internal static class Tools
{
    /// <summary>
    /// Matches the exact file name, with no extension added. An unset PATH gives false.
    /// </summary>
    public static bool Exists(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    public static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started.");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors}");
        }
    }
}
