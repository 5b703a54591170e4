using Mirrix.Engine;

namespace Vantorel.Events;

/// <summary>
/// The pattern every event channel follows: static operations over one instance that is made on first
/// use, attached to the scene object of its host, and ends with that object. Listeners are kept per
/// <typeparamref name="TType"/> value and called synchronously, in the order they were added.
/// </summary>
public abstract class EventChannel<TSelf, TType, TResponse, THost> : Component
    where TSelf : EventChannel<TSelf, TType, TResponse, THost>, new()
    where TType : struct, Enum
    where THost : IChannelHost
{
    private static TSelf? instance;

    private Dictionary<TType, Event>? dictionary;

    static EventChannel()
    {
        ResetStatics();
        StaticState.Register(ResetStatics);
    }

    private static TSelf? Instance
    {
        get
        {
            if (instance.IsAlive())
            {
                return instance;
            }

            instance = null;
            var runtime = Runtime.Current;
            if (runtime == null)
            {
                return null;
            }

            var host = THost.FindChannelHost(runtime);
            if (!host.IsAlive())
            {
                runtime.Log.Write(THost.MissingHostLevel, THost.MissingHostMessage);
                return null;
            }

            instance = Attach(host!.GameObject);
            if (!instance.IsAlive())
            {
                instance = null;
                if (THost.ReportsAttachFailure)
                {
                    runtime.Log.Write(THost.MissingHostLevel, THost.MissingHostMessage);
                }

                return null;
            }

            instance!.InitDictionary();
            return instance;
        }
    }

    public static void AddEventListener(TType type, Action<TResponse> listener)
    {
        var channel = Instance;
        if (channel == null || listener == null)
        {
            return;
        }

        if (!channel.dictionary!.TryGetValue(type, out var entry))
        {
            entry = new Event();
            channel.dictionary.Add(type, entry);
        }

        entry.Add(listener);
    }

    public static void RemoveEventListener(TType type, Action<TResponse> listener)
    {
        var channel = Instance;
        if (channel != null && listener != null && channel.dictionary!.TryGetValue(type, out var entry))
        {
            entry.Remove(listener);
        }
    }

    public static void InvokeEvent(TType type, TResponse response)
    {
        var channel = Instance;
        if (channel != null && channel.dictionary!.TryGetValue(type, out var entry))
        {
            entry.Invoke(type, response);
        }
    }

    private static TSelf? Attach(GameObject host)
    {
        try
        {
            return host.AddComponent<TSelf>();
        }
        catch (InvalidOperationException)
        {
            // The host's object is already on its way out.
            return null;
        }
    }

    private static void ResetStatics() => instance = null;

    private void InitDictionary() => dictionary ??= [];

    /// <summary>
    /// The listeners of one Type value. Delegates are immutable, so a publication runs over the list as it
    /// stood when it began, whatever its listeners add or remove meanwhile. A listener that throws is logged
    /// with the channel's name and the others still hear the event: one faulty screen must not silence the
    /// login menu or leave the publisher half done.
    /// </summary>
    public sealed class Event
    {
        private Action<TResponse>? listeners;

        internal void Add(Action<TResponse> listener) => listeners += listener;

        /// <summary>Takes out every registration of the listener, however often it was added.</summary>
        internal void Remove(Action<TResponse> listener) => listeners = (Action<TResponse>?)Delegate.RemoveAll(listeners, listener);

        internal void Invoke(TType type, TResponse response)
        {
            foreach (var listener in Delegate.EnumerateInvocationList(listeners))
            {
                try
                {
                    listener(response);
                }
                catch (Exception e)
                {
                    Runtime.Current?.Log.Error($"{typeof(TSelf).Name} {type}: a listener failed with {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }
    }
}
