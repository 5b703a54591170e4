/*
 * Runs xdotool as a child process: Start returns at once with the live process, which the caller
 * must dispose, and Run builds on it to wait for the exit and return the output.
 */
using System.Diagnostics;

namespace Mirrix.Bench.Tap;

/// <summary>Real pointer input through xdotool, as the X server delivers it to the window.</summary>
internal static class Xdo
{
    public static Process Start(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start.");
    }

    public static string Run(params string[] arguments)
    {
        using var process = Start(arguments);
        // Drained before the wait, because a child blocked on a full output pipe would not exit.
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed (exit {process.ExitCode}).");
        }

        return output;
    }
}
