/*
 * Exercises the two analytics sinks. The JSON lines sink writes to a real file in a temporary
 * folder, which is read back and parsed to check layout, value types and time stamp, and is then
 * given a path it cannot write. The memory sink must hold an event as it was when sent.
 */
using System.Globalization;
using System.Text.Json;

namespace Mirrix.Engine.Tests.Platform;

public sealed class AnalyticsTests
{
    private enum Outcome
    {
        Won,
    }

    [Fact]
    public void Each_event_is_one_compact_json_line()
    {
        using var folder = new TempFolder();
        // The folder "new" does not exist yet, so the sink has to create it before its first
        // write.
        string path = Path.Combine(folder.Path, "new", "analytics.jsonl");
        var sink = new JsonLinesAnalyticsSink(path);
        // Taken before sending, as the lower bound for the event's time; a stamp rounded down to
        // whole seconds could fall below it.
        DateTime before = DateTime.UtcNow;

        // One value for each case the writer must handle: text with quotes, a line break and
        // non-ASCII letters, a number too big for 32 bits, an enum, null, and a double that JSON
        // cannot express.
        sink.CustomEvent("game_end", new Dictionary<string, object?>
        {
            ["player"] = "Žofie\n\"Ž\"",
            ["pairs"] = 12,
            ["score"] = 1234567890123L,
            ["seconds"] = 41.5,
            ["ratio"] = 0.25f,
            ["won"] = true,
            ["hint"] = null,
            ["outcome"] = Outcome.Won,
            ["broken"] = double.NaN,
        });
        sink.CustomEvent("menu_open", new Dictionary<string, object?>());

        string[] lines = File.ReadAllText(path).Split('\n');
        // Two events, each ended by a line break, split into three pieces with the last one empty.
        // The line break inside the player's name must be escaped, or there would be more.
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        Assert.DoesNotContain(": ", lines[0], StringComparison.Ordinal);

        using JsonDocument first = JsonDocument.Parse(lines[0]);
        JsonElement root = first.RootElement;
        Assert.Equal(["time", "event", "parameters"], root.EnumerateObject().Select(p => p.Name));
        DateTime time = DateTime.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(time, before, DateTime.UtcNow);
        Assert.Equal("game_end", root.GetProperty("event").GetString());

        JsonElement parameters = root.GetProperty("parameters");
        Assert.Equal("Žofie\n\"Ž\"", parameters.GetProperty("player").GetString());
        Assert.Equal(12, parameters.GetProperty("pairs").GetInt32());
        Assert.Equal(1234567890123L, parameters.GetProperty("score").GetInt64());
        Assert.Equal(41.5, parameters.GetProperty("seconds").GetDouble());
        // 0.25 is an exact binary fraction, so the float compares equal as a double without a
        // tolerance.
        Assert.Equal(0.25, parameters.GetProperty("ratio").GetDouble());
        Assert.True(parameters.GetProperty("won").GetBoolean());
        Assert.Equal(JsonValueKind.Null, parameters.GetProperty("hint").ValueKind);
        Assert.Equal("Won", parameters.GetProperty("outcome").GetString());
        // JSON has no NaN, so it is written as null and the rest of the event survives.
        Assert.Equal(JsonValueKind.Null, parameters.GetProperty("broken").ValueKind);

        using JsonDocument second = JsonDocument.Parse(lines[1]);
        Assert.Equal("menu_open", second.RootElement.GetProperty("event").GetString());
        Assert.Empty(second.RootElement.GetProperty("parameters").EnumerateObject());
    }

    [Fact]
    public void Failed_write_is_logged_and_does_not_throw()
    {
        using var folder = new TempFolder();
        var capture = new CapturingLogSink();
        // The path given is the folder itself, which cannot be opened as a file, so the write
        // fails.
        var sink = new JsonLinesAnalyticsSink(folder.Path, new Log(capture));

        sink.CustomEvent("game_start", new Dictionary<string, object?>());

        Assert.True(capture.Contains(LogLevel.Warning, "'game_start' dropped"));
    }

    [Fact]
    public void Memory_sink_keeps_what_was_sent_then()
    {
        var sink = new MemoryAnalyticsSink();
        var parameters = new Dictionary<string, object?> { ["level"] = 1 };

        sink.CustomEvent("level_start", parameters);
        // Changed after sending: the sink must have copied the parameters, or the stored event
        // would now say 2.
        parameters["level"] = 2;

        AnalyticsEvent sent = Assert.Single(sink.Events);
        Assert.Equal("level_start", sent.Name);
        Assert.Equal(1, sent.Parameters["level"]);
    }
}
