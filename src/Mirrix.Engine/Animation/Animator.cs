namespace Mirrix.Engine;

/// <summary>
/// Plays clips on its object and the object's children: named states, each a clip with a speed (and
/// optionally a float parameter that multiplies it, so a negative value plays backwards), one layer,
/// and a default state that starts from its beginning whenever the object becomes active. Advanced
/// once per frame in the animation step; events call methods by name on the object's components.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<State> states = [];
    private readonly Dictionary<string, int> parameterSlots = new(StringComparer.Ordinal);
    private readonly List<float> parameters = [];
    private readonly List<AnimationEvent> crossed = [];
    private State? current;
    private string? defaultState;
    private float time;
    private bool playing;
    private bool fresh;
    private int playback;

    /// <summary>The state started when the object becomes active; none leaves the animator idle until played.</summary>
    public string? DefaultState
    {
        get => defaultState;
        set
        {
            if (value != null && FindState(value) == null)
            {
                throw new ArgumentException($"The animator on \"{Name}\" has no state \"{value}\" to start with.", nameof(value));
            }

            defaultState = value;
        }
    }

    /// <summary>The state last played, also once it has ended or been stopped; none before the first play.</summary>
    public string? CurrentState => current?.Name;

    /// <summary>Position in the current state's clip, 0 at its start and 1 at its end.</summary>
    public float NormalizedTime => current == null ? 0 : time / current.Clip.Length;

    /// <summary>False before the first play, after <see cref="Stop"/>, and once a clip that does not loop has reached its end.</summary>
    public bool IsPlaying => playing;

    /// <summary>
    /// Adds a state. A named speed parameter multiplies <paramref name="speed"/>; naming it declares
    /// it with the value 1 unless it has been set already.
    /// </summary>
    public Animator AddState(string name, AnimationClip clip, string? speedParameter = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed must be finite.");
        }

        if (FindState(name) != null)
        {
            throw new ArgumentException($"The animator on \"{Name}\" already has a state \"{name}\".", nameof(name));
        }

        var slot = -1;
        if (speedParameter != null)
        {
            ArgumentException.ThrowIfNullOrEmpty(speedParameter);
            if (!parameterSlots.TryGetValue(speedParameter, out slot))
            {
                slot = Declare(speedParameter, 1f);
            }
        }

        states.Add(new State(name, clip, slot, speed));
        return this;
    }

    /// <summary>Starts a state at a normalized time (0 start, 1 end) at once, replacing whatever played; only layer 0 exists.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (float.IsNaN(normalizedTime))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "Normalized time must be a number.");
        }

        if (layer != 0)
        {
            ReportError($"The animator on \"{Name}\" has only layer 0; Play(\"{stateName}\") on layer {layer} is ignored.");
            return;
        }

        var state = FindState(stateName);
        if (state == null)
        {
            ReportError($"The animator on \"{Name}\" has no state \"{stateName}\" to play.");
            return;
        }

        Begin(state, normalizedTime);
    }

    /// <summary>Stops where playback is: no more sampling and no more events until the next play.</summary>
    public void Stop()
    {
        playing = false;
        fresh = false;
        playback++;
    }

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Parameter \"{name}\" must be finite.");
        }

        if (parameterSlots.TryGetValue(name, out var slot))
        {
            parameters[slot] = value;
        }
        else
        {
            Declare(name, value);
        }
    }

    /// <summary>The parameter's value; a parameter never set or declared reads 0.</summary>
    public float GetFloat(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return parameterSlots.TryGetValue(name, out var slot) ? parameters[slot] : 0f;
    }

    internal override void Register(Runtime runtime) => runtime.Animators.Add(this);

    internal override void Unregister(Runtime runtime) => runtime.Animators.Remove(this);

    /// <summary>Moves playback on by scaled seconds, writes the pose there, then fires the events passed on the way.</summary>
    internal void Advance(float deltaTime)
    {
        if (!playing || current == null)
        {
            return;
        }

        var state = current;
        var speed = state.Speed * (state.SpeedSlot >= 0 ? parameters[state.SpeedSlot] : 1f);
        var distance = MathF.Abs(deltaTime * speed);
        var forward = speed >= 0;

        // A fresh forward play owns an event at its start; playing backwards leaves its start instead.
        var includeStart = fresh && forward;
        fresh = false;
        crossed.Clear();
        var clip = state.Clip;
        time = forward ? Forward(clip, time, distance, includeStart) : Backward(clip, time, distance);
        if (!clip.Loop && (forward ? time >= clip.Length : time <= 0))
        {
            playing = false;
        }

        Sample(state);
        Fire(state);
    }

    protected internal override void OnActivate()
    {
        if (defaultState != null)
        {
            Begin(FindState(defaultState)!, 0f);
        }
    }

    // Whole extra cycles of a long frame would only repeat the same events; keep one spare cycle.
    private static float TrimCycles(float distance, float length) =>
        distance >= 2 * length ? length + (distance % length) : distance;

    private float Forward(AnimationClip clip, float from, float distance, bool includeStart)
    {
        var length = clip.Length;
        if (!clip.Loop)
        {
            var end = MathF.Min(from + distance, length);
            CollectForward(clip, from, end, includeStart);
            return end;
        }

        distance = TrimCycles(distance, length);
        while (true)
        {
            var to = from + distance;
            if (to < length)
            {
                CollectForward(clip, from, to, includeStart);
                return to;
            }

            // The end and the start of a loop are one instant: both of their events fire at the wrap.
            CollectForward(clip, from, length, includeStart);
            distance = MathF.Max(0, distance - (length - from));
            from = 0;
            includeStart = true;
        }
    }

    private float Backward(AnimationClip clip, float from, float distance)
    {
        if (!clip.Loop)
        {
            var end = MathF.Max(from - distance, 0);
            CollectBackward(clip, end, from, includeFrom: false);
            return end;
        }

        distance = TrimCycles(distance, clip.Length);
        var includeStart = false;
        while (true)
        {
            var to = from - distance;
            if (to > 0)
            {
                CollectBackward(clip, to, from, includeStart);
                return to;
            }

            CollectBackward(clip, 0, from, includeStart);
            distance = MathF.Max(0, distance - from);
            from = clip.Length;
            includeStart = true;
        }
    }

    private void CollectForward(AnimationClip clip, float from, float to, bool includeFrom)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var at = events[i].Time;
            if (at > to)
            {
                return;
            }

            if (at > from || (includeFrom && at == from))
            {
                crossed.Add(events[i]);
            }
        }
    }

    private void CollectBackward(AnimationClip clip, float to, float from, bool includeFrom)
    {
        var events = clip.Events;
        for (var i = events.Count - 1; i >= 0; i--)
        {
            var at = events[i].Time;
            if (at < to)
            {
                return;
            }

            if (at < from || (includeFrom && at == from))
            {
                crossed.Add(events[i]);
            }
        }
    }

    private void Begin(State state, float normalizedTime)
    {
        current = state;
        time = Math.Clamp(normalizedTime, 0f, 1f) * state.Clip.Length;
        playing = true;
        fresh = true;
        playback++;
        state.Bind(Transform);

        // The pose at the start shows at once, so an entry animation never flashes its unanimated pose.
        if (GameObject.Runtime != null && GameObject.ActiveInHierarchy)
        {
            Sample(state);
        }
    }

    private void Sample(State state)
    {
        var bindings = state.Bindings;
        var log = GameObject.Runtime?.Log;
        for (var i = 0; i < bindings.Length; i++)
        {
            bindings[i].Write(Transform, time, log);
        }
    }

    private void Fire(State state)
    {
        // Receivers may play, stop, deactivate or destroy: the rest of this playback's events then lapse.
        var started = playback;
        for (var i = 0; i < crossed.Count; i++)
        {
            if (playback != started || IsDestroyed || !GameObject.ActiveInHierarchy)
            {
                break;
            }

            Send(state.Clip, crossed[i].MethodName);
        }

        crossed.Clear();
    }

    private void Send(AnimationClip clip, string methodName)
    {
        var components = GameObject.Components;
        var count = components.Count;
        var received = false;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var receiver = components[i];
            if (receiver.IsDestroyed)
            {
                continue;
            }

            var call = MethodCache.Find(receiver.GetType(), methodName);
            if (call == null)
            {
                continue;
            }

            received = true;
            try
            {
                call(receiver);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"Animation event \"{methodName}\" of \"{clip.Name}\" failed in {receiver.GetType().Name} on \"{GameObject.Name}\": {e}");
            }
        }

        if (!received)
        {
            Runtime.Log.Error($"Animation event \"{methodName}\" of \"{clip.Name}\" has no receiver: no component on \"{GameObject.Name}\" has a parameterless method of that name.");
        }
    }

    private State? FindState(string name)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal))
            {
                return states[i];
            }
        }

        return null;
    }

    private int Declare(string name, float value)
    {
        parameterSlots.Add(name, parameters.Count);
        parameters.Add(value);
        return parameters.Count - 1;
    }

    // Before the object is spawned there is no log to write to; a wrong name in scene building is a plain error.
    private void ReportError(string message)
    {
        if (GameObject.Runtime is { } runtime)
        {
            runtime.Log.Error(message);
        }
        else
        {
            throw new InvalidOperationException(message);
        }
    }

    private sealed class State(string name, AnimationClip clip, int speedSlot, float speed)
    {
        public string Name { get; } = name;

        public AnimationClip Clip { get; } = clip;

        /// <summary>Index of the speed parameter, or -1 for none.</summary>
        public int SpeedSlot { get; } = speedSlot;

        public float Speed { get; } = speed;

        public TrackBinding[] Bindings { get; private set; } = [];

        /// <summary>Finds every track's target afresh; the bindings are made once and kept while the clip keeps its tracks.</summary>
        public void Bind(Transform root)
        {
            var tracks = Clip.Tracks;
            if (Bindings.Length != tracks.Count)
            {
                Bindings = new TrackBinding[tracks.Count];
                for (var i = 0; i < tracks.Count; i++)
                {
                    Bindings[i] = new TrackBinding(Clip, tracks[i]);
                }
            }

            for (var i = 0; i < Bindings.Length; i++)
            {
                Bindings[i].Resolve(root);
            }
        }
    }
}
