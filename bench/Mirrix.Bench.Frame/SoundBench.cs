/*
 * Measures each variant once per round and prints one summary line per variant. Compare builds the
 * command lines and hands them to Run, which gives every run its own temporary folder holding the
 * capture, the fifo, the press times and an ALSA configuration that sends the default device into
 * that fifo. The order in Run matters: the capture must report ready before the child starts, and
 * must have ended before its files are read. Latencies then matches press times to samples, and
 * Result carries the figures back to Compare for pooling.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Mirrix.Bench.Frame;

/// <summary>
/// Press to the first sample of the turn sound at the sound device, in rounds of child processes that share
/// the machine's load: the chain's floor (bench/tools/alsa-click writing a click into its next chunk), the
/// game with its own sound output (also with CAP_SYS_NICE dropped, so its output thread gets neither a
/// real-time slot nor a raised nice value, as for a desktop user), the game through raylib's device, and a
/// bare Raylib-cs program. Each child
/// plays into bench/tools/paced-capture, a device with its own clock (see its header): a sample's time is the
/// capture's first-sample wall time plus its offset at 48 kHz, gaps where the device went hungry included.
/// The child writes the wall times of its presses; the figure is the first loud sample after each.
/// </summary>
internal static partial class SoundBench
{
    private const int Rate = 48_000;
    /// <summary>
    /// Bytes per sample frame in the capture. Offsets step by this, while the loudness check reads
    /// just the first four bytes as a float.
    /// </summary>
    private const int Frame = 8;
    private const int Sigterm = 15;

    /// <summary>
    /// Every variant runs once before any runs again, so a slow change in machine load touches them
    /// all instead of one. Returns 1 if any run gave no result, otherwise 0.
    /// </summary>
    public static int Compare(int rounds)
    {
        var tools = AppContext.BaseDirectory;
        var self = Environment.ProcessPath ?? "dotnet";
        // Under the dotnet host the process path is dotnet itself, so the assembly path has to
        // come before the mode; a native launcher takes the mode alone.
        string[] Me(string mode) => Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(Program).Assembly.Location, mode] : [mode];
        // The "{times}" argument is a placeholder: Run swaps it for the press file in that run's
        // folder, which does not exist yet here.
        var variants = new (string Name, string File, string[] Args, Dictionary<string, string> Env)[]
        {
            ("floor (alsa-click, 10 ms buffer)", Path.Combine(tools, "alsa-click"), ["{times}", "10000", "20", "500"], []),
            ("app, own output", self, [.. Me("sound-child"), "{times}"], []),
            ("app, own output without real-time priority", "setpriv", ["--bounding-set=-sys_nice", "--", self, .. Me("sound-child"), "{times}"], []),
            ("app, own output without real-time priority, 20 ms buffer", "setpriv", ["--bounding-set=-sys_nice", "--", self, .. Me("sound-child"), "{times}"], new() { ["MIRRIX_AUDIO_LATENCY_MS"] = "20" }),
            ("app, raylib's device", self, [.. Me("sound-child"), "{times}"], new() { ["MIRRIX_AUDIO"] = "raylib" }),
            ("bare Raylib-cs PlaySound", self, [.. Me("sound-bare"), "{times}"], []),
        };
        // Parallel to variants: results[v] holds the successful runs of variants[v].
        var results = variants.Select(_ => new List<Result>()).ToArray();
        var failed = 0;
        for (var round = 0; round < rounds; round++)
        {
            for (var v = 0; v < variants.Length; v++)
            {
                var (name, file, args, env) = variants[v];
                var result = Run(file, args, env);
                if (result == null)
                {
                    failed++;
                    Console.Error.WriteLine($"round {round + 1}, {name}: no result");
                    continue;
                }

                results[v].Add(result);
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}, {name}: {result}; load {Load()}"));
            }
        }

        for (var v = 0; v < variants.Length; v++)
        {
            // Pools the presses of all runs, sorted, so positions serve as percentiles. With 20
            // presses the median is index 10, p90 index 18 and the maximum index 19.
            var all = results[v].SelectMany(r => r.Latencies).Order().ToList();
            // Nothing was heard for this variant, and the indexing below would throw on an empty
            // list.
            if (all.Count == 0)
            {
                continue;
            }

            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{variants[v].Name}: {rounds} runs, run medians {string.Join(" / ", results[v].Select(r => r.Median.ToString("F1", CultureInfo.InvariantCulture)))} ms; all {all.Count} presses median {all[all.Count / 2]:F1} ms, p90 {all[(int)(all.Count * 0.9)]:F1} ms, max {all[^1]:F1} ms; device gaps {results[v].Sum(r => r.Gaps)} ({results[v].Sum(r => r.GapMs):F1} ms)"));
        }

        Console.WriteLine("(target median <= 30 ms from the frame that reads the press; the tap benchmark's press -> frame comes on top)");
        return failed == 0 ? 0 : 1;
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>
    /// Returns null when the child left no press file or the capture no start time; a process that
    /// cannot start throws instead. The folder is deleted either way.
    /// </summary>
    private static Result? Run(string file, string[] args, Dictionary<string, string> env)
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-sound-bench-").FullName;
        try
        {
            var capture = Path.Combine(folder, "capture.raw");
            var fifo = Path.Combine(folder, "device.fifo");
            var times = Path.Combine(folder, "presses.txt");
            var config = Path.Combine(folder, "asound.conf");
            // The "!" replaces an existing default device rather than merging with it. The null
            // slave discards the sound, so the raw copy written to the fifo is what the capture
            // gets. Doubled braces interpolate here; single ones are ALSA syntax.
            File.WriteAllText(config, $$"""
                pcm.!default {
                    type file
                    slave.pcm {
                        type null
                    }
                    file "{{fifo}}"
                    format "raw"
                }
                """);
            var device = new ProcessStartInfo(Environment.GetEnvironmentVariable("PACED_CAPTURE") ?? Path.Combine(AppContext.BaseDirectory, "paced-capture"))
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            device.ArgumentList.Add(capture);
            device.ArgumentList.Add(fifo);
            using var paced = Process.Start(device) ?? throw new InvalidOperationException("paced-capture did not start.");
            // Blocks until the capture announces itself, so the child cannot open the device
            // first. If the capture exits early, ReadLine gives null and this throws as well.
            if (paced.StandardOutput.ReadLine() != "ready")
            {
                throw new InvalidOperationException("paced-capture did not get ready.");
            }

            var info = new ProcessStartInfo(file) { UseShellExecute = false };
            foreach (var arg in args)
            {
                info.ArgumentList.Add(arg == "{times}" ? times : arg);
            }

            // Set before the variant's own entries, so one with the same key would win.
            info.Environment["ALSA_CONFIG_PATH"] = config;
            foreach (var (key, value) in env)
            {
                info.Environment[key] = value;
            }

            using (var child = Process.Start(info) ?? throw new InvalidOperationException("The child did not start."))
            {
                child.WaitForExit();
            }

            // SIGTERM can be handled, unlike the SIGKILL of Process.Kill, so the capture gets a
            // chance to finish its files; waiting for its exit keeps the reads below from coming
            // too early.
            _ = Kill(paced.Id, Sigterm);
            paced.WaitForExit();
            if (!File.Exists(times) || !File.Exists(capture + ".t0"))
            {
                return null;
            }

            // Space-separated fields: index 1 is the number of gaps, index 3 their total in
            // milliseconds.
            var xruns = File.ReadAllText(capture + ".xruns").Split(' ');
            var pressed = File.ReadAllLines(times).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
            return new Result(
                Latencies(capture, pressed),
                int.Parse(xruns[1], CultureInfo.InvariantCulture),
                double.Parse(xruns[3], CultureInfo.InvariantCulture),
                pressed.Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>For each press, how long until the first loud sample at or after it (none within a second: left out).</summary>
    private static List<double> Latencies(string capture, List<double> pressedAt)
    {
        var t0 = double.Parse(File.ReadAllText(capture + ".t0").Trim(), CultureInfo.InvariantCulture);
        var bytes = File.ReadAllBytes(capture);
        var samples = bytes.Length / Frame;
        var found = new List<double>();
        foreach (var pressed in pressedAt)
        {
            // Converts wall time to a sample index. With t0 = 100.0 and a press at 101.5, the
            // search starts at 72000; a loud sample at 73200 lies at 101.525, giving 25 ms. A
            // press before t0 starts at sample 0.
            var from = Math.Max(0, (long)((pressed - t0) * Rate));
            for (var k = from; k < samples && k < from + Rate; k++)
            {
                // Any sample over the threshold counts, so the previous sound must have died away
                // before the next press, or its tail would be taken for the answer.
                if (Math.Abs(BitConverter.ToSingle(bytes, (int)(k * Frame))) > 0.001f)
                {
                    found.Add(((t0 + (k / (double)Rate)) - pressed) * 1000);
                    break;
                }
            }
        }

        return found;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// Latencies can hold fewer entries than Presses, since unheard presses add none.
    /// </summary>
    private sealed record Result(List<double> Latencies, int Gaps, double GapMs, int Presses)
    {
        /// <summary>
        /// Takes the upper middle for an even count: 10, 20, 30, 40 gives 30. NaN marks a run in
        /// which nothing was heard.
        /// </summary>
        public double Median => Latencies.Count == 0 ? double.NaN : Latencies.Order().ElementAt(Latencies.Count / 2);

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"heard {Latencies.Count} of {Presses}, median {Median:F1} ms, latencies {string.Join(' ', Latencies.Select(l => l.ToString("F1", CultureInfo.InvariantCulture)))}; device gaps {Gaps} ({GapMs:F1} ms)");
    }
}
