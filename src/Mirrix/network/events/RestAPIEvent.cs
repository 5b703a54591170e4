using Vantorel.Events;

namespace Vantorel.Network.Events;

/// <summary>The REST client's initialisation, published once per <see cref="RestAPI.Init"/>.</summary>
public sealed class RestAPIEvent
    : EventChannel<RestAPIEvent, RestAPIEvent.Type, RestAPIEvent.Response, RestAPI>
{
    public enum Type
    {
        INIT = 0,
    }

    public enum Status
    {
        OK = 0,
        ERROR = 1,
    }

    public sealed class Response
    {
        public Status eventStatus;
    }
}
