using System.Diagnostics.Tracing;
using System.Globalization;

namespace Mirrix.Bench.Memory;

/// <summary>
/// The runtime's allocation samples (one event about every 100 KB allocated, naming the type that crossed
/// the mark) counted by type: which objects make up a run's garbage. On when MIRRIX_ALLOCATION_TYPES is set.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int AllocationTickEvent = 10;

    private readonly Dictionary<string, (int Samples, long Bytes)> types = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public static AllocationTypes? FromEnvironment() =>
        Environment.GetEnvironmentVariable("MIRRIX_ALLOCATION_TYPES") is { Length: > 0 } ? new AllocationTypes() : null;

    /// <summary>The types sampled most, with the bytes their samples stand for.</summary>
    public string Top(int count)
    {
        lock (gate)
        {
            return string.Join(Environment.NewLine, types.OrderByDescending(t => t.Value.Bytes).Take(count)
                .Select(t => string.Create(CultureInfo.InvariantCulture, $"  {t.Value.Bytes / 1048576.0,8:F2} MB {t.Value.Samples,6} samples  {t.Key}")));
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventId != AllocationTickEvent || eventData.Payload == null || eventData.PayloadNames == null)
        {
            return;
        }

        var name = eventData.PayloadNames.IndexOf("TypeName") is var i and >= 0 ? eventData.Payload[i] as string ?? "?" : "?";
        var amount = eventData.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(eventData.Payload[j], CultureInfo.InvariantCulture) : 0;
        lock (gate)
        {
            var (samples, bytes) = types.GetValueOrDefault(name);
            types[name] = (samples + 1, bytes + amount);
        }
    }
}
