/*
 * Carries the outcome of one server status request from ServerStatus.FinishGetServerStatus to the
 * channel's listeners.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>The backend's status and current time.</summary>
public sealed class ServerStatus_GetServerStatusEvent
    : EventChannel<ServerStatus_GetServerStatusEvent, ServerStatus_GetServerStatusEvent.Type, ServerStatus_GetServerStatusEvent.Response, RestAPI>
{
    public enum Type
    {
        GET_SERVER_STATUS = 0,
    }

    /// <summary>
    /// Cast by number from RestOutcome, so the values must keep in step with that enum.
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

        public long milliseconds;

        /// <summary>
        /// Of kind Local; left at its default, as milliseconds is, unless eventStatus is OK.
        /// </summary>
        public DateTime dateTime;

        public long code;

        public string? error;
    }
}
