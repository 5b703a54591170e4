/*
 * Checks that Log passes messages to its sinks, that ConsoleLogSink picks a stream, and that
 * RollingFileLogSink formats, rolls and reopens its files. Two private sinks provoke trouble: one
 * throws on each write, the other adds to a plain list without locking. The file tests work in a
 * TempFolder and read back what the sink left on disk.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Mirrix.Engine.Tests.Platform;

public sealed partial class LogTests
{
    [Fact]
    public void Throwing_sink_does_not_stop_the_others()
    {
        var capture = new CapturingLogSink();
        // Failing sinks are added both before and after the capture; an exception that escaped Log
        // would end the test at the first call.
        var log = new Log(new ThrowingSink(), capture);
        log.AddSink(new ThrowingSink());

        log.Error("card deck missing");
        log.Info("started");

        Assert.Equal([new LogEntry(LogLevel.Error, "card deck missing"), new LogEntry(LogLevel.Info, "started")], capture.Entries);
        Assert.True(capture.Contains(LogLevel.Error, "deck"));
        Assert.False(capture.Contains(LogLevel.Warning, "deck"));
    }

    [Fact]
    public void Writes_from_many_threads_all_arrive_whole()
    {
        var sink = new UnsynchronisedSink();
        var log = new Log(sink);

        Parallel.For(0, 8, thread =>
        {
            for (int i = 0; i < 500; i++)
            {
                log.Warning($"{thread}:{i}");
            }
        });

        // Eight threads write 500 lines each. Unlocked List.Add can lose items or throw when calls
        // overlap, so a full count depends on Log calling the sink one call at a time.
        Assert.Equal(4000, sink.Lines.Count);
        Assert.Equal(4000, sink.Lines.Distinct().Count());
    }

    [Theory]
    [InlineData(LogLevel.Info, "[INFO] hello", false)]
    [InlineData(LogLevel.Warning, "[WARN] hello", true)]
    [InlineData(LogLevel.Error, "[ERROR] hello", true)]
    public void Console_sink_prefixes_and_picks_the_stream(LogLevel level, string expected, bool toError)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        new ConsoleLogSink(output, error).Write(level, "hello");

        // Both writers are checked, so a line sent to the two streams at once fails as well.
        Assert.Equal(toError ? "" : expected + Environment.NewLine, output.ToString());
        Assert.Equal(toError ? expected + Environment.NewLine : "", error.ToString());
    }

    [Fact]
    public void File_line_has_utc_time_level_and_indented_continuation()
    {
        var time = new DateTime(2024, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);

        // The second line of the message imitates a log entry. Indenting it by four spaces keeps
        // it from passing as one, and the line break is reduced to "\n".
        string line = RollingFileLogSink.Format(time, LogLevel.Warning, "first\r\n2024-01-01T00:00:00.000Z [ERROR] forged");

        Assert.Equal("2024-05-06T07:08:09.123Z [WARN] first\n    2024-01-01T00:00:00.000Z [ERROR] forged\n", line);
    }

    [Fact]
    public void File_sink_rolls_keeping_order_and_the_number_of_files()
    {
        using var folder = new TempFolder();
        // Each line is 40 bytes, so a file holds at most five and the three files at most 15 of
        // the 40 lines; the oldest are dropped.
        var sink = new RollingFileLogSink(folder.Path, maxBytes: 200, keepFiles: 2);

        for (int i = 0; i < 40; i++)
        {
            sink.Write(LogLevel.Info, "line " + i.ToString("D2", CultureInfo.InvariantCulture));
        }

        Assert.Equal(["mirrix.1.log", "mirrix.2.log", "mirrix.log"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var lines = new List<string>();
        // Read from the highest number down, because a higher number means an older file.
        foreach (string name in new[] { "mirrix.2.log", "mirrix.1.log", "mirrix.log" })
        {
            Assert.InRange(new FileInfo(folder.File(name)).Length, 1, 200);
            lines.AddRange(File.ReadAllLines(folder.File(name)));
        }

        Assert.All(lines, line => Assert.Matches(FileLine(), line));
        int[] numbers = lines.Select(line => int.Parse(line[^2..], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(39, numbers[^1]);
        // The first surviving number is left open, but from there on no line may be missing,
        // repeated or out of order across a roll.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void File_sink_continues_an_existing_log()
    {
        using var folder = new TempFolder();
        new RollingFileLogSink(folder.Path).Write(LogLevel.Info, "first run");

        // A new sink on the same folder must append, not truncate.
        new RollingFileLogSink(folder.Path).Write(LogLevel.Error, "second run");

        string[] lines = File.ReadAllLines(folder.File(RollingFileLogSink.FileName));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[INFO] first run", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[ERROR] second run", lines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Anchored at both ends, so a line cut by a roll does not match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[INFO\] line \d\d$")]
    private static partial Regex FileLine();

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }

    private sealed class UnsynchronisedSink : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string message) => Lines.Add(message);
    }
}
