/*
 * Carries one track's sampled value into the scene whenever its animator samples a state.
 * State.Bind makes one binding per track and calls Resolve at each play; Animator.Sample then
 * calls Write with the playback time. Both work on the stored target and part, which IsLive judges
 * before anything is written. Bindings run in the clip's track order, so of two tracks driving the
 * same property the later one wins.
 */
namespace Mirrix.Engine;

/// <summary>
/// Where one track of a state writes: the target object found by the track's path and, for colour,
/// sprite and draw-order tracks, the component on it. Found again when the target has died, so a
/// replaced child is picked up without a new Play.
/// </summary>
internal sealed class TrackBinding(AnimationClip clip, AnimationTrack track)
{
    private Transform? target;
    private Component? part;
    /// <summary>
    /// Never reset, and the state keeps its bindings between plays, so replaying does not warn
    /// again.
    /// </summary>
    private bool reported;

    public AnimationTrack Track { get; } = track;

    public void Resolve(Transform root)
    {
        target = root.Find(Track.Path);
        // The cast to Component lets IsLive test IsDestroyed; an implementer that is not a
        // Component becomes null and counts as missing.
        part = target == null ? null : Track.Property switch
        {
            AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA =>
                target.GameObject.GetComponent<ITintable>() as Component,
            AnimatedProperty.Sprite => target.GameObject.GetComponent<ISpriteDisplay>() as Component,
            AnimatedProperty.SortingOrder => target.GameObject.GetComponent<SpriteRenderer>(),
            _ => null,
        };
    }

    public void Write(Transform root, float time, Log? log)
    {
        // A target that still lives is not searched for again, even if its path has changed since;
        // the next play does that.
        if (!IsLive)
        {
            Resolve(root);
            if (!IsLive)
            {
                // Once per binding: a wrong path in a looping clip would otherwise flood the log.
                if (!reported && log != null)
                {
                    reported = true;
                    log.Warning($"Animation \"{clip.Name}\" on \"{root.GameObject.Name}\" has nothing to animate for its {Track}: {MissingWhat}.");
                }

                return;
            }
        }

        var t = target!;
        switch (Track.Property)
        {
            // Only one axis is replaced, so separate X, Y and Z tracks combine and an axis without
            // a track keeps its value.
            case AnimatedProperty.PositionX:
                t.LocalPosition = t.LocalPosition with { X = Track.Sample(time) };
                break;
            case AnimatedProperty.PositionY:
                t.LocalPosition = t.LocalPosition with { Y = Track.Sample(time) };
                break;
            case AnimatedProperty.PositionZ:
                t.LocalPosition = t.LocalPosition with { Z = Track.Sample(time) };
                break;
            case AnimatedProperty.ScaleX:
                t.LocalScale = t.LocalScale with { X = Track.Sample(time) };
                break;
            case AnimatedProperty.ScaleY:
                t.LocalScale = t.LocalScale with { Y = Track.Sample(time) };
                break;
            case AnimatedProperty.ScaleZ:
                t.LocalScale = t.LocalScale with { Z = Track.Sample(time) };
                break;
            // Blending is plain linear with no wrap: halfway between keys 350 and 10 the value is
            // 180, not 0.
            case AnimatedProperty.Rotation:
                t.LocalRotation = Track.Sample(time);
                break;
            case AnimatedProperty.ColorR:
                Tint.Color = Tint.Color with { R = Track.Sample(time) };
                break;
            case AnimatedProperty.ColorG:
                Tint.Color = Tint.Color with { G = Track.Sample(time) };
                break;
            case AnimatedProperty.ColorB:
                Tint.Color = Tint.Color with { B = Track.Sample(time) };
                break;
            case AnimatedProperty.ColorA:
                Tint.Color = Tint.Color with { A = Track.Sample(time) };
                break;
            case AnimatedProperty.Sprite:
                ((ISpriteDisplay)part!).Sprite = Track.SampleSprite(time);
                break;
            // Active tracks step, so this tests the key's own value: 1 switches the object on, 0
            // off.
            case AnimatedProperty.Active:
                t.GameObject.SetActive(Track.Sample(time) >= 0.5f);
                break;
            case AnimatedProperty.SortingOrder:
                ((SpriteRenderer)part!).SortingOrder = (int)MathF.Round(Track.Sample(time));
                break;
            // During a frame's advance AnimatorSystem catches and logs this, but the animator's
            // remaining tracks and events are skipped for that frame.
            default:
                throw new InvalidOperationException($"No writer for {Track.Property}.");
        }
    }

    /// <summary>
    /// Must name the same properties as the switch in Resolve: one missing here would let Write use
    /// a null part, one missing there would never be written.
    /// </summary>
    private bool NeedsPart => Track.Property is AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB
        or AnimatedProperty.ColorA or AnimatedProperty.Sprite or AnimatedProperty.SortingOrder;

    private bool IsLive => target != null && !target.GameObject.IsDestroyed && (!NeedsPart || part is { IsDestroyed: false });

    private ITintable Tint => (ITintable)part!;

    /// <summary>
    /// Read only after a failed Resolve. With a live target the part is what is missing, so the
    /// last arm can only mean a colour track.
    /// </summary>
    private string MissingWhat => target == null || target.GameObject.IsDestroyed
        ? $"no object at \"{Track.Path}\""
        : Track.Property switch
        {
            AnimatedProperty.Sprite => $"\"{target.GameObject.Name}\" has no sprite display",
            AnimatedProperty.SortingOrder => $"\"{target.GameObject.Name}\" has no sprite renderer",
            _ => $"\"{target.GameObject.Name}\" has no tintable component",
        };
}
