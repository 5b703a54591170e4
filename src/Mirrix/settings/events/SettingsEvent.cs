using Vantorel.Events;

namespace Vantorel.Settings.Events;

/// <summary>What the settings menu did: opened, closed, got a token, logged in or out.</summary>
public sealed class SettingsEvent
    : EventChannel<SettingsEvent, SettingsEvent.Type, SettingsEvent.Response, Settings>
{
    public enum Type
    {
        MENU_OPEN = 0,
        MENU_CLOSE = 1,
        TOKEN = 2,
        LOGIN_AUTO = 3,
        LOGIN_MANUAL = 4,
        LOGOUT = 5,
    }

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
    }
}
