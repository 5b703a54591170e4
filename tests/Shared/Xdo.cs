using System.Diagnostics;
using System.Globalization;

namespace Mirrix.Desktop.Automation;

/// <summary>Real pointer and keyboard input through xdotool, as the X server delivers it to the window.</summary>
internal static class Xdo
{
    /// <summary>Launches xdotool and returns at once, for timing from its launch.</summary>
    public static Process Start(params string[] arguments) =>
        Process.Start(Info(arguments, readErrors: false)) ?? throw new InvalidOperationException("xdotool did not start.");

    public static string Run(params string[] arguments)
    {
        using var process = Process.Start(Info(arguments, readErrors: true)) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {error}");
        }

        return output;
    }

    public static void Press() => Run("mousedown", "1");

    public static void Release() => Run("mouseup", "1");

    /// <summary>Moves the pointer to a point of the window (window pixels, top-left origin): windows are placed centred on the X screen.</summary>
    public static void MoveTo(string window, int x, int y) =>
        Run("mousemove", "--sync", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Types text as keystrokes (every character must be on the keyboard map).</summary>
    public static void Type(string text) => Run("type", "--delay", "40", text);

    public static void Key(string key) => Run("key", key);

    public static void KeyDown(string key) => Run("keydown", key);

    public static void KeyUp(string key) => Run("keyup", key);

    /// <summary>The app's window, found by its process id.</summary>
    public static string WindowOf(int processId) =>
        Run("search", "--sync", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    private static ProcessStartInfo Info(string[] arguments, bool readErrors)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = readErrors, UseShellExecute = false };

        // xdotool decodes its text in the process's locale: under C, or a locale the machine has not
        // generated, every Czech letter fails. C.UTF-8 is built into Debian's C library.
        info.Environment["LC_ALL"] = "C.UTF-8";
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return info;
    }
}
