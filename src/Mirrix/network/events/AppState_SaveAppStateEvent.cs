/*
 * Carries the outcome of saving a slot, with RestAPI as the channel's host type; Response reports
 * how the save ended but neither the slot nor the saved state.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>A slot saved.</summary>
public sealed class AppState_SaveAppStateEvent
    : EventChannel<AppState_SaveAppStateEvent, AppState_SaveAppStateEvent.Type, AppState_SaveAppStateEvent.Response, RestAPI>
{
    public enum Type
    {
        SAVE_APP_STATE = 0,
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
