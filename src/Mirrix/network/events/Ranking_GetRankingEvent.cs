/*
 * Carries the outcome of a ranking request, with RestAPI as the channel's host type; Response has
 * no field for ranking entries, so listeners learn only how the request ended.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>The ranking, reduced to the answer's status.</summary>
public sealed class Ranking_GetRankingEvent
    : EventChannel<Ranking_GetRankingEvent, Ranking_GetRankingEvent.Type, Ranking_GetRankingEvent.Response, RestAPI>
{
    public enum Type
    {
        GET_RANKING = 0,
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
