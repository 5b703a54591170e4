/*
 * Carries the counter requests, whose token and key may be missing and are checked by
 * MetricService, and the answer that repeats the key beside its 32-bit count.
 */
namespace Mirrix.Backend.Services;

/// <summary>Data records of the counter operations.</summary>
internal static class MetricWire
{
    internal sealed class GetCounterRequest
    {
        public string? Token { get; init; }

        public string? Key { get; init; }
    }

    internal sealed class IncrementRequest
    {
        public string? Key { get; init; }

        public int Increment { get; init; }

        public int Signature { get; init; }

        public string? Token { get; init; }
    }

    internal sealed record CounterAnswer(string Status, string Key, int Count);
}
