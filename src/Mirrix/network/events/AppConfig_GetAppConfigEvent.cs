/*
 * Carries the outcome of the configuration request as one flat Response, on a channel typed by
 * this class, its Type and that Response, with RestAPI as the host type.
 */
using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>The application's configuration record, flattened.</summary>
public sealed class AppConfig_GetAppConfigEvent
    : EventChannel<AppConfig_GetAppConfigEvent, AppConfig_GetAppConfigEvent.Type, AppConfig_GetAppConfigEvent.Response, RestAPI>
{
    public enum Type
    {
        GET_APP_CONFIG = 0,
    }

    /// <summary>
    /// Must keep the numbers of RestOutcome, which is converted by value: 2 is NETWORK_ERROR in
    /// both. Renumbering one side alone would report the wrong outcome.
    /// </summary>
    public enum Status
    {
        OK = 0,
        ERROR = 1,
        NETWORK_ERROR = 2,
        HTTP_ERROR = 3,
    }

    /// <summary>
    /// Unset fields keep their defaults, so a false, 0 or null does not prove that the backend sent
    /// it.
    /// </summary>
    public sealed class Response
    {
        public Status eventStatus;

        public string? status;

        public string? config;

        public string? urnServiceUrl;

        public string? appUrnPath;

        public string? token;

        public int sessionTicket;

        public string? applicationName;

        public string? applicationVersion;

        public bool saveStateEnabled;

        public bool saveScoreEnabled;

        public int saveStateMaxSlots;

        public string? playerName;

        public string? playerGender;

        public bool playerLogged;

        public int playerId;

        public long code;

        public string? error;
    }
}
