/*
 * Carries the outcome of raising a counter, with RestAPI as the channel's host type; Response
 * holds neither key nor new count, which Metric_GetCounterEvent has fields for.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>An increment of a key's count.</summary>
public sealed class Metric_IncrementCounterEvent
    : EventChannel<Metric_IncrementCounterEvent, Metric_IncrementCounterEvent.Type, Metric_IncrementCounterEvent.Response, RestAPI>
{
    public enum Type
    {
        INCREMENT_COUNTER = 0,
    }

    /// <summary>
    /// Values must equal those of RestOutcome, which converts by number.
    /// </summary>
    public enum Status
    {
        OK = 0,
        ERROR = 1,
        NETWORK_ERROR = 2,
        HTTP_ERROR = 3,
    }

    public sealed class Response
    {
        public Status eventStatus;

        public string? status;

        public long code;

        public string? error;
    }
}
