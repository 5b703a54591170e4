/*
 * Carries the outcome of one login attempt from Token.FinishLogin to the channel's listeners.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>A user's login under the session token.</summary>
public sealed class Token_LoginEvent
    : EventChannel<Token_LoginEvent, Token_LoginEvent.Type, Token_LoginEvent.Response, RestAPI>
{
    public enum Type
    {
        LOGIN = 0,
    }

    /// <summary>
    /// Cast by number from RestOutcome; ERROR also stands for an answer whose status is "fail".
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
