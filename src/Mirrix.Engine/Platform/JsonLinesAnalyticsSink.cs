/*
 * Turns each analytics event into one line of UTF-8 JSON in memory, then appends it to a file.
 * CustomEvent resets a reused buffer, lets WriteValue choose the JSON form of each parameter, and
 * writes the finished line in one go. One lock covers all of these steps because calls share the
 * buffer. The file is opened anew for each event, so no handle stays open between events.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Mirrix.Engine;

/// <summary>
/// Appends each event as one compact JSON line: {"time":"...","event":"...","parameters":{...}}. Numbers and
/// booleans stay JSON numbers and booleans; anything else is written as its invariant text.
/// Analytics must never stop the game: a failed write is logged (when a log is given) and the event dropped.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    private readonly Lock gate = new();
    /// <summary>
    /// Used only under gate; 512 bytes is the starting capacity, and a longer line makes it grow.
    /// </summary>
    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private readonly string path;
    private readonly Log? log;

    public JsonLinesAnalyticsSink(string path, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Made absolute once, so a later change of the current directory does not move the file.
        this.path = Path.GetFullPath(path);
        this.log = log;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
    }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        lock (gate)
        {
            // Drops the previous line, or what an event that threw halfway left behind, but keeps
            // the memory.
            buffer.ResetWrittenCount();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                writer.WriteString("event", eventName);
                writer.WriteStartObject("parameters");
                foreach ((string name, object? value) in parameters)
                {
                    writer.WritePropertyName(name);
                    WriteValue(writer, value);
                }

                writer.WriteEndObject();
                writer.WriteEndObject();
            }

            // Comes after the writer's disposal, which flushes its last bytes into the buffer;
            // earlier, the newline could land before them.
            buffer.Write("\n"u8);
            try
            {
                // One write per line in append mode, so lines from two processes do not interleave.
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                stream.Write(buffer.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Analytics event '{eventName}' dropped: {e.Message}");
            }
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            // All of these fit in a long, even uint's 4294967295; ulong may not, so it has its own
            // case. A boxed enum matches none of them and is written as text by the IFormattable
            // case.
            case int or long or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong number:
                writer.WriteNumberValue(number);
                break;
            case decimal number:
                writer.WriteNumberValue(number);
                break;
            case float number when float.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case double number when double.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case float or double:
                // JSON has no NaN or infinity.
                writer.WriteNullValue();
                break;
            // Must stand before IFormattable, which DateTime also implements: its default format
            // would lose the fraction of a second and the kind.
            case DateTime time:
                writer.WriteStringValue(time.ToString("O", CultureInfo.InvariantCulture));
                break;
            case DateTimeOffset time:
                writer.WriteStringValue(time.ToString("O", CultureInfo.InvariantCulture));
                break;
            // A TimeSpan of 90 minutes, for example, becomes "01:30:00" on any machine.
            case IFormattable formattable:
                writer.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                writer.WriteStringValue(value.ToString());
                break;
        }
    }
}
