/*
 * Carries the outcome of reading a counter, with RestAPI as the channel's host type; Response
 * names the key beside its count.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>The count of a key.</summary>
public sealed class Metric_GetCounterEvent
    : EventChannel<Metric_GetCounterEvent, Metric_GetCounterEvent.Type, Metric_GetCounterEvent.Response, RestAPI>
{
    public enum Type
    {
        GET_COUNTER = 0,
    }

    /// <summary>
    /// Numbered as RestOutcome, which converts by value.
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

        public string? key;

        /// <summary>
        /// Stays 0 when unset, so only eventStatus separates a real zero from a failed read.
        /// </summary>
        public int count;

        public long code;

        public string? error;
    }
}
