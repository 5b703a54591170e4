/*
 * Carries the outcome of one token request from Token.FinishCreateToken to the channel's
 * listeners.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>A token created for the application's UUID.</summary>
public sealed class Token_CreateTokenEvent
    : EventChannel<Token_CreateTokenEvent, Token_CreateTokenEvent.Type, Token_CreateTokenEvent.Response, RestAPI>
{
    public enum Type
    {
        CREATE_TOKEN = 0,
    }

    /// <summary>
    /// Transport failures are cast from RestOutcome by number, so the values must keep in step with
    /// it.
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
        /// Null unless eventStatus is OK; sessionCreated follows the same rule.
        /// </summary>
        public string? token;

        public string? sessionCreated;

        public string? error;

        public long code;
    }
}
