using Vantorel.Events;

namespace Vantorel;

/// <summary>Ends of fades, published by the scene's fade overlay.</summary>
public sealed class TransitionEvent : EventChannel<TransitionEvent, TransitionEvent.Type, TransitionEvent.Response, Transition>
{
    public enum Type
    {
        FADE_IN_COMPLETE = 0,
        FADE_OUT_COMPLETE = 1,
    }

    /// <summary>Carries nothing: the Type alone says which fade ended.</summary>
    public sealed class Response;
}
