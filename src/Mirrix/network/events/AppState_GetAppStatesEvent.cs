/*
 * Carries the outcome of listing the saved slots, with RestAPI as the channel's host type;
 * Response pairs the outcome with the slot list.
 */
using Vantorel.Events;
using Vantorel.Network.Data;

namespace Vantorel.Network.Events;

/// <summary>The application's saved slots.</summary>
public sealed class AppState_GetAppStatesEvent
    : EventChannel<AppState_GetAppStatesEvent, AppState_GetAppStatesEvent.Type, AppState_GetAppStatesEvent.Response, RestAPI>
{
    public enum Type
    {
        GET_APP_STATES = 0,
    }

    /// <summary>
    /// Numbered as RestOutcome, since outcomes convert by value: 3 is HTTP_ERROR in both.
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
        /// Null unless set, so check it before looping.
        /// </summary>
        public List<SlotMetadata>? slots;

        public long code;

        public string? error;
    }
}
