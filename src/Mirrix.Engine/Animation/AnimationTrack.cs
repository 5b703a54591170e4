namespace Mirrix.Engine;

/// <summary>
/// Keyframes of one property on the animator's object or a child of it. Numeric keys of position,
/// scale, rotation and colour interpolate linearly; sprite, active and draw-order keys step, taking the
/// last key at or before the time. Outside the keys a track holds its first or last value.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly Sprite?[]? sprites;

    /// <summary>A numeric track; keys in time order, two keys at one time make a jump.</summary>
    public AnimationTrack(string path, AnimatedProperty property, params ReadOnlySpan<(float Time, float Value)> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (property == AnimatedProperty.Sprite)
        {
            throw new ArgumentException("Sprite tracks take sprite keys.", nameof(property));
        }

        Path = path;
        Property = property;
        times = new float[keys.Length];
        values = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Value))
            {
                throw new ArgumentException($"Key {i} of the {property} track at \"{path}\" has no finite value.", nameof(keys));
            }

            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
        }

        CheckTimes();
    }

    /// <summary>A sprite track; a key with no sprite clears the display.</summary>
    public AnimationTrack(string path, params ReadOnlySpan<(float Time, Sprite? Sprite)> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Property = AnimatedProperty.Sprite;
        times = new float[keys.Length];
        values = [];
        sprites = new Sprite?[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            sprites[i] = keys[i].Sprite;
        }

        CheckTimes();
    }

    /// <summary>Child path from the animator's object: "" is the object itself, "a/b" a grandchild.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    /// <summary>Whether values jump from key to key instead of blending.</summary>
    public bool IsStep => Property is AnimatedProperty.Sprite or AnimatedProperty.Active or AnimatedProperty.SortingOrder;

    public float Sample(float time)
    {
        if (sprites != null)
        {
            throw new InvalidOperationException($"The track at \"{Path}\" holds sprites; sample it with {nameof(SampleSprite)}.");
        }

        var i = LastKeyAtOrBefore(time);
        if (IsStep || i == times.Length - 1 || time <= times[i])
        {
            return values[i];
        }

        var fraction = (time - times[i]) / (times[i + 1] - times[i]);
        return values[i] + ((values[i + 1] - values[i]) * fraction);
    }

    public Sprite? SampleSprite(float time)
    {
        if (sprites == null)
        {
            throw new InvalidOperationException($"The {Property} track at \"{Path}\" holds numbers; sample it with {nameof(Sample)}.");
        }

        return sprites[LastKeyAtOrBefore(time)];
    }

    public override string ToString() => $"{Property} at \"{Path}\"";

    // Before the first key this is the first key, which is what holding the start value needs.
    private int LastKeyAtOrBefore(float time)
    {
        var i = 0;
        while (i + 1 < times.Length && times[i + 1] <= time)
        {
            i++;
        }

        return i;
    }

    private void CheckTimes()
    {
        if (times.Length == 0)
        {
            throw new ArgumentException($"The {Property} track at \"{Path}\" needs at least one key.");
        }

        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1]))
            {
                throw new ArgumentException($"The keys of the {Property} track at \"{Path}\" must have finite times in order (key {i}).");
            }
        }
    }
}
