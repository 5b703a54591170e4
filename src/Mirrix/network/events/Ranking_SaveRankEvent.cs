/*
 * Carries the outcome of sending a score, with RestAPI as the channel's host type; Response adds a
 * credit number to the outcome.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>A score sent to the ranking.</summary>
public sealed class Ranking_SaveRankEvent
    : EventChannel<Ranking_SaveRankEvent, Ranking_SaveRankEvent.Type, Ranking_SaveRankEvent.Response, RestAPI>
{
    public enum Type
    {
        SAVE_RANK = 0,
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

        /// <summary>
        /// Reads 0 when unset, so check eventStatus before using it.
        /// </summary>
        public int credit;

        public long code;

        public string? error;
    }
}
