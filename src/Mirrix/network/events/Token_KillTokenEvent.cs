/*
 * Carries the outcome of one request to end a token from Token.FinishKillToken to the channel's
 * listeners.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>The end of a token.</summary>
public sealed class Token_KillTokenEvent
    : EventChannel<Token_KillTokenEvent, Token_KillTokenEvent.Type, Token_KillTokenEvent.Response, RestAPI>
{
    public enum Type
    {
        KILL_TOKEN = 0,
    }

    /// <summary>
    /// Cast by number from RestOutcome; ERROR also stands for a "noaction" answer.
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
