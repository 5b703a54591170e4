/*
 * Carries the outcome of one token status query from Token.FinishGetStatus to the channel's
 * listeners.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>The backend's view of a token.</summary>
public sealed class Token_GetStatusEvent
    : EventChannel<Token_GetStatusEvent, Token_GetStatusEvent.Type, Token_GetStatusEvent.Response, RestAPI>
{
    public enum Type
    {
        GET_STATUS = 0,
    }

    /// <summary>
    /// Cast by number from RestOutcome; ERROR also stands for a token reported as "dead".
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

        public string? error;

        public long code;
    }
}
