/*
 * Carries the outcome of loading a slot's state, with RestAPI as the channel's host type; Response
 * pairs the outcome with the state text.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>One state record of a slot, decoded.</summary>
public sealed class AppState_LoadAppStateEvent
    : EventChannel<AppState_LoadAppStateEvent, AppState_LoadAppStateEvent.Type, AppState_LoadAppStateEvent.Response, RestAPI>
{
    public enum Type
    {
        LOAD_APP_STATE = 0,
    }

    /// <summary>
    /// Keep in step with RestOutcome, whose values convert one to one: 1 is ERROR in both.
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

        public string? state;

        public long code;

        public string? error;
    }
}
