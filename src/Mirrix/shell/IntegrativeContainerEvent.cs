namespace Vantorel.Events;

/// <summary>Results from the host page, published by the registered shell.</summary>
public sealed class IntegrativeContainerEvent
    : EventChannel<IntegrativeContainerEvent, IntegrativeContainerEvent.Type, IntegrativeContainerEvent.Response, Tolbin>
{
    public enum Type
    {
        CONTEST_FORM_CLOSED = 0,
    }

    public enum Status
    {
        OK = 0,
        ERROR = 1,
    }

    public sealed class Response
    {
        public Status status;
    }
}
