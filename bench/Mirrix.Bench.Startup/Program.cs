using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Mirrix.Bench.Startup;

/// <summary>
/// Process start to the first presented frame, the desktop app against a bare Raylib-cs program that
/// shows the same window, font and picture, each built several ways (run.sh publishes them). Every run
/// is a new process; the clock is this launcher's: a Stopwatch timestamp taken just before the process
/// is started, to the moment its "first-frame" line arrives here. The child gets the same timestamp
/// (MIRRIX_LAUNCH_TIMESTAMP, the same monotonic clock) and reports its start-up steps on that clock.
/// A variant is timed only once one start of its app has reached Home and answered there (see <see cref="Check"/>).
/// Usage: Mirrix.Bench.Startup RUNS FONT PICTURE DATA-DIR (NAME APP BARE)...
/// </summary>
internal static class Program
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(30);

    public static int Main(string[] args)
    {
        if (args.Length < 7 || (args.Length - 4) % 3 != 0 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var runs) || runs < 1)
        {
            Console.Error.WriteLine("usage: Mirrix.Bench.Startup RUNS FONT PICTURE DATA-DIR (NAME APP BARE)...");
            return 2;
        }

        var (font, picture, data) = (args[1], args[2], args[3]);
        var results = new List<Variant>();
        for (var i = 4; i < args.Length; i += 3)
        {
            var variant = new Variant(args[i]);
            var app = new Side("app", args[i + 1], ["--mute", "--bench", "--exit-after", "60", "--data-dir", data]);
            var bare = new Side("bare", args[i + 2], [font, picture]);
            if (!File.Exists(app.Executable) || !File.Exists(bare.Executable))
            {
                Console.Error.WriteLine($"{variant.Name}: not built ({app.Executable}, {bare.Executable}); left out.");
                continue;
            }

            if (Check(app.Executable, data) is { } failure)
            {
                Console.Error.WriteLine($"{variant.Name}: the app {failure}; left out, not timed.");
                continue;
            }

            // One run each first, not counted: it pages the new files in and makes the app's data folder
            // (the embedded backend's database and certificate), which every later start finds.
            Run(app);
            Run(bare);

            // The two sides take turns, so a change in the machine's load falls on both.
            for (var run = 0; run < runs; run++)
            {
                variant.App.Add(Run(app));
                variant.Bare.Add(Run(bare));
            }

            results.Add(variant);
            Details(variant);
        }

        if (results.Count == 0)
        {
            return 1;
        }

        var summary = new StringBuilder($"startup, process start to first presented frame, median of {runs} cold runs (launcher clock; each variant reached Home first):");
        foreach (var variant in results)
        {
            var app = Median(variant.App.Select(r => r.Received));
            var bare = Median(variant.Bare.Select(r => r.Received));
            var logo = Median(variant.App.Select(r => r.Picture));
            summary.Append(CultureInfo.InvariantCulture, $" {variant.Name} {app:F0} ms vs bare {bare:F0} ms ({app / bare:F2}x), first frame showing the logo {logo:F0} ms ({logo / bare:F2}x);");
        }

        Console.WriteLine(summary.ToString().TrimEnd(';'));
        return 0;
    }

    /// <summary>Per side: median, range, the child's own figure and the median end of each start-up step.</summary>
    private static void Details(Variant variant)
    {
        var error = Console.Error;
        foreach (var (side, samples) in new[] { ("app", variant.App), ("bare", variant.Bare) })
        {
            var received = samples.Select(r => r.Received).ToList();
            error.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{variant.Name,-4} {side,-4} median {Median(received),6:F1} ms  range {received.Min():F1}-{received.Max():F1}  child's own {Median(samples.Select(r => r.Reported)):F1}  runs: {string.Join(' ', received.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))}"));
            var previous = 0.0;
            foreach (var step in samples[0].Steps.Keys)
            {
                var at = Median(samples.Where(r => r.Steps.ContainsKey(step)).Select(r => r.Steps[step]));
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"           {step,-14} at {at,6:F1} ms  (+{at - previous:F1})"));
                previous = at;
            }
        }

        var ratios = variant.App.Zip(variant.Bare, (a, b) => a.Received / b.Received).ToList();
        error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{variant.Name,-4} ratio app/bare per round: median {Median(ratios):F2} (range {ratios.Min():F2}-{ratios.Max():F2})"));
        error.Flush();
    }

    /// <summary>
    /// Drives one start of the app through its automation channel until it shows Home with its play button
    /// and quits when told: the start scene leaves for Home through an animation event called by name, and
    /// Home builds the REST client, so a build that lost its by-name calls or its JSON code (a trimmed one
    /// shows its first colour forever) fails here. Answers why it failed, or none.
    /// </summary>
    private static string? Check(string executable, string data)
    {
        var info = new ProcessStartInfo(executable)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(executable)!,
        };
        foreach (var argument in (string[])["--mute", "--automation", "--data-dir", data])
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{executable} did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            var scene = Ask(process, "scene");
            while (scene != "Home" && scene != null && clock.Elapsed < CheckTimeout)
            {
                Thread.Sleep(100);
                scene = Ask(process, "scene");
            }

            if (scene != "Home")
            {
                return scene == null ? "stopped answering before it reached Home" : $"was still in scene \"{scene}\" after {CheckTimeout.TotalSeconds:F0} s";
            }

            var pressables = new List<string>();
            for (var line = Ask(process, "pressables"); line != null && line != "end"; line = Answer(process))
            {
                pressables.Add(line);
            }

            if (!pressables.Exists(line => line.StartsWith("Play ", StringComparison.Ordinal)))
            {
                return "reached Home without its play button";
            }

            return Ask(process, "quit") == "ok" && process.WaitForExit(Timeout) && process.ExitCode == 0 ? null : "did not quit cleanly from Home";
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
    }

    private static string? Ask(Process process, string command)
    {
        try
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
        }
        catch (IOException)
        {
            return null;
        }

        return Answer(process);
    }

    /// <summary>The next answer line, or none when the app ends or stays silent.</summary>
    private static string? Answer(Process process)
    {
        try
        {
            return process.StandardOutput.ReadLineAsync().WaitAsync(CheckTimeout).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    private static Sample Run(Side side)
    {
        var info = new ProcessStartInfo(side.Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(side.Executable)!,
        };
        foreach (var argument in side.Arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var steps = new Dictionary<string, double>(StringComparer.Ordinal);
        var launched = Stopwatch.GetTimestamp();
        info.Environment["MIRRIX_LAUNCH_TIMESTAMP"] = launched.ToString(CultureInfo.InvariantCulture);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{side.Executable} did not start.");
        process.ErrorDataReceived += (_, e) =>
        {
            // "startup STEP at MS ms ..."
            var parts = e.Data?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts is ["startup", var step, "at", var ms, ..] && double.TryParse(ms, CultureInfo.InvariantCulture, out var value))
            {
                lock (steps)
                {
                    steps.TryAdd(step, value);
                }
            }
        };
        process.BeginErrorReadLine();

        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("first-frame ", StringComparison.Ordinal))
        {
        }

        var received = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;

        // The app also says when its first frame with a picture (the logo) is on screen; the bare draws its picture from the first.
        double? picture = null;
        string? next;
        while (line != null && (next = process.StandardOutput.ReadLine()) != null)
        {
            if (next.StartsWith("first-picture ", StringComparison.Ordinal))
            {
                picture = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
                break;
            }
        }

        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{side.Name} ({side.Executable}) did not exit within {Timeout.TotalSeconds} s.");
        }

        process.WaitForExit();
        if (line == null || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{side.Name} ({side.Executable}) presented no frame (exit code {process.ExitCode}); run it by hand to see why.");
        }

        lock (steps)
        {
            return new Sample(received, double.Parse(line["first-frame ".Length..], CultureInfo.InvariantCulture), new Dictionary<string, double>(steps), picture ?? received);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private sealed record Side(string Name, string Executable, string[] Arguments);

    /// <summary>One start; Picture is when its first frame showing a picture arrived (the bare's first frame shows one).</summary>
    private sealed record Sample(double Received, double Reported, Dictionary<string, double> Steps, double Picture);

    private sealed class Variant(string name)
    {
        public string Name { get; } = name;

        public List<Sample> App { get; } = [];

        public List<Sample> Bare { get; } = [];
    }
}
