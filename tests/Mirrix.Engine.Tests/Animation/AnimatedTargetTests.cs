/*
 * Plays one clip through a headless host and checks what each animated property writes on the
 * actor or on a child found by its path. Frames last 0.125 seconds, so a frame count converts
 * exactly to clip time. The other test covers a path that leads nowhere until its child is
 * created.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Animation;

public sealed class AnimatedTargetTests
{
    private static readonly Sprite Face = new("face", 16, 16);

    /// <summary>
    /// An empty path means the animator's own object, and "frame/glow" walks down two levels.
    /// Sprite, order and active keys step at 0.5, while the rest blend between keys.
    /// </summary>
    private static AnimationClip Flip() => new AnimationClip("Flip", 1f)
        .Key("front", AnimatedProperty.ColorA, (0f, 0f), (1f, 1f))
        .SpriteKeys("front", (0f, null), (0.5f, Face))
        .Key("front", AnimatedProperty.SortingOrder, (0f, 0f), (0.5f, 3f))
        .Key("frame", AnimatedProperty.Active, (0f, 0f), (0.5f, 1f))
        .Key("frame/glow", AnimatedProperty.PositionY, (0f, 0f), (1f, 2f))
        .Key("", AnimatedProperty.ScaleX, (0f, 1f), (0.5f, 0f), (1f, 1f))
        .Key("", AnimatedProperty.Rotation, (0f, 0f), (1f, 90f));

    /// <summary>
    /// Two frames are 0.25 seconds: alpha 0.25, scale halfway from 1 to 0, rotation 22.5, and the
    /// stepped values still at their first key. Zero frames shows that starting already writes the
    /// first pose, and twelve that the last one is held.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, false, 0, false, 0f, 1f, 0f)]
    [InlineData(2, 0.25f, false, 0, false, 0.5f, 0.5f, 22.5f)]
    [InlineData(4, 0.5f, true, 3, true, 1f, 0f, 45f)]
    [InlineData(8, 1f, true, 3, true, 2f, 1f, 90f)]
    [InlineData(12, 1f, true, 3, true, 2f, 1f, 90f)]
    public void Tracks_write_their_property_on_the_object_or_the_child_at_their_path(
        int frames, float alpha, bool showsFace, int order, bool frameActive, float glowY, float scaleX, float rotation)
    {
        SpriteRenderer? front = null;
        GameObject? frame = null;
        GameObject? glow = null;
        using var host = AnimationScenes.Start(
            (actor, a) =>
            {
                front = actor.CreateChild("front").AddComponent<SpriteRenderer>();
                front.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                frame = actor.CreateChild("frame");
                glow = frame.CreateChild("glow");
                a.AddState("Flip", Flip()).DefaultState = "Flip";
            },
            out var animator,
            out _);

        host.Step(frames);
        // Only alpha is animated, so red, green and blue must keep the values from the set-up.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, alpha), front!.Color);
        Assert.Equal(showsFace ? Face : null, front.Sprite);
        Assert.Equal(order, front.SortingOrder);
        Assert.Equal(frameActive, frame!.ActiveSelf);
        Assert.Equal(glowY, glow!.Transform.LocalPosition.Y, 4);
        Assert.Equal(scaleX, animator.Transform.LocalScale.X, 4);
        Assert.Equal(rotation, animator.Transform.LocalRotation, 4);
    }

    [Fact]
    public void A_track_with_nothing_at_its_path_is_reported_once_and_a_target_made_later_is_picked_up()
    {
        var clip = new AnimationClip("Slide", 1f, loop: true).Key("late", AnimatedProperty.PositionX, (0f, 0f), (1f, 8f));
        using var host = AnimationScenes.Start((_, a) => a.AddState("Slide", clip).DefaultState = "Slide", out var animator, out _);
        // Three frames look for the missing child three times, yet a single warning may be logged.
        host.Step(3);
        Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no object at \"late\"", StringComparison.Ordinal));

        var late = animator.GameObject.CreateChild("late");
        // The fourth frame reaches 0.5 seconds, so x is half of 8. The clip kept its time while
        // the target was missing.
        host.Step();
        Assert.Equal(4f, late.Transform.LocalPosition.X);
    }
}
