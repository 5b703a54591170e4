namespace Mirrix.Engine;

/// <summary>Keeps events in memory so tests can assert on what was sent.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly Lock gate = new();
    private readonly List<AnalyticsEvent> events = [];

    /// <summary>A snapshot of the events so far.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (gate)
            {
                return events.ToArray();
            }
        }
    }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);

        // Copied: callers may reuse and change their dictionary after the call.
        var copy = new Dictionary<string, object?>(parameters, StringComparer.Ordinal);
        lock (gate)
        {
            events.Add(new AnalyticsEvent(eventName, copy));
        }
    }
}
