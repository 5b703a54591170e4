using System.Diagnostics;
using System.Globalization;

namespace Mirrix.Bench.Window;

/// <summary>
/// The desktop window's costs, one summary line each: process start to the first presented frame
/// (median of 10 runs), and from one run of the demo scene with vertical sync off (2,000 frames after
/// a warm-up): CPU time per frame, managed bytes allocated per frame, peak resident memory.
/// Needs a display (bench/window/run.sh starts a virtual one when there is none).
/// </summary>
internal static class Program
{
    private const int StartRuns = 10;
    private const int SteadyFrames = 2000;

    // Mirrix.Desktop measures after this many frames (see its BenchProbe).
    private const int WarmUpFrames = 600;

    public static int Main(string[] args)
    {
        var desktop = args.Length > 0 ? Path.GetFullPath(args[0]) : DefaultDesktop();
        if (!File.Exists(desktop))
        {
            Console.Error.WriteLine($"Mirrix.Desktop.dll not found at {desktop}; build it (Release) or pass its path.");
            return 2;
        }

        var data = Path.Combine(Path.GetTempPath(), "mirrix-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var harness = new List<double>();
            var reported = new List<double>();
            for (var run = 0; run < StartRuns; run++)
            {
                var (measured, own) = TimeToFirstFrame(desktop, data);
                harness.Add(measured);
                reported.Add(own);
            }

            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"startup: process start to first presented frame, median of {StartRuns}: {Median(harness):F0} ms (the app's own figure: {Median(reported):F0} ms; range {harness.Min():F0}-{harness.Max():F0} ms)"));

            var steady = Steady(desktop, data);
            Console.WriteLine($"frame cost, vsync off, {steady["frames"]} frames of the demo scene: {steady["cpu-ms-per-frame"]} ms CPU per frame (all threads; {steady["wall-ms-per-frame"]} ms wall)");
            Console.WriteLine($"managed allocation in steady state: {steady["alloc-bytes-per-frame"]} bytes per frame");
            Console.WriteLine($"peak resident memory of the demo scene: {steady["peak-rss-mb"]} MB");
            return 0;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static string DefaultDesktop()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Mirrix.slnx")))
            {
                return Path.Combine(folder.FullName, "src", "Mirrix.Desktop", "bin", "Release", "net10.0", "Mirrix.Desktop.dll");
            }
        }

        return "Mirrix.Desktop.dll";
    }

    /// <summary>From starting the process to its "first-frame" line, and the app's own figure from its start time.</summary>
    private static (double Measured, double Reported) TimeToFirstFrame(string desktop, string data)
    {
        var clock = Stopwatch.StartNew();
        using var process = Start(desktop, clock, "--mute", "--bench", "--exit-after", "2", "--data-dir", data);
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("first-frame ", StringComparison.Ordinal))
        {
        }

        var measured = clock.Elapsed.TotalMilliseconds;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (line == null || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"The app did not present a frame (exit code {process.ExitCode}); run it by hand to see why.");
        }

        return (measured, double.Parse(line["first-frame ".Length..], CultureInfo.InvariantCulture));
    }

    /// <summary>The app's "bench key=value ..." line after a run with vertical sync off.</summary>
    private static Dictionary<string, string> Steady(string desktop, string data)
    {
        using var process = Start(desktop, null, "--mute", "--no-vsync", "--bench", "--exit-after", (WarmUpFrames + SteadyFrames).ToString(CultureInfo.InvariantCulture), "--data-dir", data);
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var bench = output.Split('\n').FirstOrDefault(l => l.StartsWith("bench ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The app printed no measurements (exit code {process.ExitCode}); run it by hand to see why.");
        return bench["bench ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
    }

    /// <param name="desktop">The desktop program's dll.</param>
    /// <param name="arguments">Its command line.</param>
    /// <param name="clock">When given, the app reports its start-up on this clock (its start is the clock's).</param>
    private static Process Start(string desktop, Stopwatch? clock, params string[] arguments)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (clock != null)
        {
            info.Environment["MIRRIX_LAUNCH_TIMESTAMP"] = (Stopwatch.GetTimestamp() - clock.ElapsedTicks).ToString(CultureInfo.InvariantCulture);
        }

        info.ArgumentList.Add(desktop);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("The app did not start.");

        // Standard error is drained on the side so a chatty app never blocks on a full pipe.
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return process;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
