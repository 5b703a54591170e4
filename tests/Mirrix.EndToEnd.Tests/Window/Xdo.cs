using System.Diagnostics;

namespace Mirrix.EndToEnd.Tests.Window;

/// <summary>Real pointer and keyboard input through xdotool, as the X server delivers it to the window.</summary>
internal static class Xdo
{
    public static string Run(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // xdotool decodes its text in the process's locale: under C, or a locale the machine has not
        // generated, every Czech letter fails. C.UTF-8 is built into Debian's C library.
        info.Environment["LC_ALL"] = "C.UTF-8";
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start.");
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

    /// <summary>Types text as keystrokes (every character must be on the keyboard map; see <see cref="KeyboardMap"/>).</summary>
    public static void Type(string text) => Run("type", "--delay", "40", text);

    public static void Key(string key) => Run("key", key);

    public static void KeyDown(string key) => Run("keydown", key);

    public static void KeyUp(string key) => Run("keyup", key);

    /// <summary>The app's window, found by its process id.</summary>
    public static string WindowOf(int processId) => Run("search", "--sync", "--onlyvisible", "--pid", processId.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
}
