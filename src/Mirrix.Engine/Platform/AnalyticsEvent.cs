/*
 * Pairs an event's name with its parameters, whose values may be null.
 */
namespace Mirrix.Engine;

public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object?> Parameters);
