namespace Mirrix.Engine;

/// <summary>
/// A named animation: keyframed tracks and events over a length in seconds, played once or looping.
/// Built fluently in scene code:
/// <c>new AnimationClip("Show", 0.3f).Key("", AnimatedProperty.ScaleX, (0f, 1f), (0.15f, 0f), (0.3f, 1f)).Event(0.3f, "ShowCompleted")</c>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than zero seconds.");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds from the start to the end.</summary>
    public float Length { get; }

    /// <summary>Whether playback wraps around at the ends instead of stopping there.</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>The events in time order (events at one time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds a numeric track on the object at <paramref name="path"/>.</summary>
    public AnimationClip Key(string path, AnimatedProperty property, params ReadOnlySpan<(float Time, float Value)> keys) =>
        Track(new AnimationTrack(path, property, keys));

    /// <summary>Adds a sprite track on the object at <paramref name="path"/>.</summary>
    public AnimationClip SpriteKeys(string path, params ReadOnlySpan<(float Time, Sprite? Sprite)> keys) =>
        Track(new AnimationTrack(path, keys));

    public AnimationClip Track(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        return this;
    }

    /// <summary>Calls <paramref name="methodName"/> on the animator's object when playback passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string methodName)
    {
        if (time > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"An event of \"{Name}\" must lie within its {Length} seconds.");
        }

        var added = new AnimationEvent(time, methodName);
        var index = events.Count;
        while (index > 0 && events[index - 1].Time > time)
        {
            index--;
        }

        events.Insert(index, added);
        return this;
    }
}
