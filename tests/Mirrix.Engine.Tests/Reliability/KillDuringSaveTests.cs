/*
 * Compiles a small program that saves preferences in an endless loop, kills it a hundred times,
 * and reopens its data folder after each kill to see which save survived. The writer prints a
 * round number only after the save of that round has returned, so the highest number read from its
 * output is the lowest the file may hold. Each run goes on from the round found in the shared data
 * folder, so the count grows from kill to kill.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Mirrix.Engine.Tests.Platform;
using Xunit.Abstractions;

namespace Mirrix.Engine.Tests.Reliability;

/// <summary>
/// A real process saving preferences in a loop, killed at a hundred moments: each time the file left behind
/// holds one whole save, never part of one, and nothing the process was told is saved is lost.
/// </summary>
public sealed class KillDuringSaveTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 100;
    /// <summary>
    /// Has to equal the 4 * 1024 inside WriterSource, which is plain text and cannot refer to this
    /// constant.
    /// </summary>
    private const int Repeats = 4 * 1024;

    /// <summary>
    /// The order of save, then print, is what the test rests on: a number in the output proves a
    /// finished save. On the first run "round" is missing, so start is 0 and the first save is
    /// round 1.
    /// </summary>
    private const string WriterSource = """
        using System;
        using System.Linq;
        using Mirrix.Engine;

        var store = new PreferenceStore(args[0], new Log(new ConsoleLogSink(Console.Error, Console.Error)));
        store.SetString("login", "ann");
        int start = int.Parse(store.GetString("round", "0").Split(',')[0]);
        for (int i = start + 1; ; i++)
        {
            store.SetString("round", string.Join(",", Enumerable.Repeat(i, 4 * 1024)));
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
        """;

    private readonly TempFolder build = new();
    private readonly TempFolder data = new();

    public void Dispose()
    {
        build.Dispose();
        data.Dispose();
    }

    [Fact]
    public void A_writer_killed_a_hundred_times_mid_save_leaves_the_last_or_the_next_save()
    {
        string writer = BuildWriter();
        var capture = new CapturingLogSink();
        var log = new Log(capture);
        // The fixed seed repeats the same list of delays in each test run, though where a kill
        // lands in a save still varies.
        var random = new Random(20261223);
        int confirmed = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            // Starting from the last round found on disk means a later run may not fall back
            // behind it.
            int reported = confirmed;
            using (var process = Start(writer))
            {
                // Wait for the first save of this run, so the kill lands among saves, then let it run a little.
                reported = Math.Max(reported, ReadRound(process));
                Thread.Sleep(random.Next(0, 15));
                process.Kill();
                process.WaitForExit();
                // Lines printed before the kill are still in the pipe, so it is read to its end;
                // stopping early would set the lower bound too low.
                string? line;
                while ((line = process.StandardOutput.ReadLine()) != null)
                {
                    reported = Math.Max(reported, int.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
                }
            }

            var store = new PreferenceStore(data.Path, log);
            Assert.Equal("ann", store.GetString("login"));
            string[] parts = store.GetString("round")!.Split(',');
            Assert.Equal(Repeats, parts.Length);
            // A single distinct value shows that the text does not mix two rounds.
            Assert.Single(parts.Distinct());
            int round = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            // If the output ended at 57, the file may hold 57, or 58 when the kill fell after the
            // save but before its line was printed.
            Assert.InRange(round, reported, reported + 1);
            confirmed = round;
        }

        int cutTemps = Directory.GetFiles(data.Path, "*.tmp").Length;
        output.WriteLine($"{Kills} kills, {confirmed} saves, {cutTemps} kills left a cut-off temp file behind, no save lost.");
        Assert.Empty(capture.Entries);
        // Each run waits for at least one new round before its kill, so 100 runs must bring the
        // count to 100 or more.
        Assert.True(confirmed >= Kills, $"Only {confirmed} saves over {Kills} runs.");
    }

    private static int ReadRound(Process process)
    {
        // A null line means the output closed before any save was reported, so the writer's error
        // text becomes the message.
        string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The writer ended: " + process.StandardError.ReadToEnd());
        return int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
    }

    private Process Start(string writer)
    {
        var start = new ProcessStartInfo(DotnetRoot.Executable, [writer, data.Path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    /// <summary>Compiles the writer with the SDK's own compiler against the engine this test runs.</summary>
    private string BuildWriter()
    {
        string source = build.File("Writer.cs");
        File.WriteAllText(source, WriterSource);
        string engine = typeof(PreferenceStore).Assembly.Location;
        // The running writer looks for the engine beside its own dll, while the compiler is given
        // the original location.
        File.Copy(engine, build.File(Path.GetFileName(engine)));
        string output = build.File("Writer.dll");
        var references = Directory.GetFiles(DotnetRoot.ReferencePack, "*.dll").Append(engine).Select(r => "-r:" + r);
        string compiler = Directory.GetFiles(Path.Combine(DotnetRoot.Folder, "sdk"), "csc.dll", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Last();
        var compile = new ProcessStartInfo(DotnetRoot.Executable, ["exec", compiler, "-nologo", "-target:exe", "-nullable:enable", "-out:" + output, .. references, source])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using (var process = Process.Start(compile)!)
        {
            // Read before waiting: a compiler blocked on a full pipe would never exit.
            string messages = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, messages);
        }

        // The dotnet host needs this file to choose a framework; it asks for the version the test
        // itself runs on.
        File.WriteAllText(
            build.File("Writer.runtimeconfig.json"),
            """{"runtimeOptions":{"tfm":"net10.0","framework":{"name":"Microsoft.NETCore.App","version":""" + $"\"{Environment.Version}\"" + "}}}");
        return output;
    }

    /// <summary>The .NET install this test runs on: its host, and the reference assemblies of its runtime.</summary>
    private static class DotnetRoot
    {
        /// <summary>The runtime folder is shared/Microsoft.NETCore.App/&lt;version&gt; inside the install.</summary>
        public static string Folder { get; } = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));

        /// <summary>
        /// Static initializers run in textual order, so Folder has to stay declared above this
        /// property and ReferencePack.
        /// </summary>
        public static string Executable { get; } = Path.Combine(Folder, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");

        public static string ReferencePack { get; } =
            Path.Combine(Directory.GetDirectories(Path.Combine(Folder, "packs", "Microsoft.NETCore.App.Ref")).Order(StringComparer.Ordinal).Last(), "ref", "net10.0");
    }
}
