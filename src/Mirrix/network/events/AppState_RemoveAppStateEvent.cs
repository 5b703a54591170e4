/*
 * Carries the outcome of removing a slot, with RestAPI as the channel's host type; Response has no
 * slot field, so a listener cannot tell from it which slot was meant.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>A slot removed.</summary>
public sealed class AppState_RemoveAppStateEvent
    : EventChannel<AppState_RemoveAppStateEvent, AppState_RemoveAppStateEvent.Type, AppState_RemoveAppStateEvent.Response, RestAPI>
{
    public enum Type
    {
        REMOVE_APP_STATE = 0,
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
