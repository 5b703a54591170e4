/*
 * Tests tracks and clips on their own, without a host or animator: a track is built from keys and
 * sampled at a given time. Most float properties blend between neighbouring keys, while Active,
 * SortingOrder and sprites hold a key until the next one. Bad keys, lengths and event times must
 * be refused while the clip is being built.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Animation;

public sealed class AnimationTrackTests
{
    /// <summary>
    /// The keys are 2, 10 and 4 at times 0, 1 and 2. At 1.75 a blended track gives 10 + 0.75 * (4 -
    /// 10) = 5.5, where a stepped one still gives 10. Times before the first or after the last key
    /// take that key's value.
    /// </summary>
    [Theory]
    [InlineData(AnimatedProperty.PositionX, -1f, 2f)]
    [InlineData(AnimatedProperty.PositionX, 0f, 2f)]
    [InlineData(AnimatedProperty.PositionX, 0.5f, 6f)]
    [InlineData(AnimatedProperty.PositionX, 1f, 10f)]
    [InlineData(AnimatedProperty.PositionX, 1.75f, 5.5f)]
    [InlineData(AnimatedProperty.PositionX, 2f, 4f)]
    [InlineData(AnimatedProperty.PositionX, 9f, 4f)]
    [InlineData(AnimatedProperty.ColorA, 1.5f, 7f)]
    [InlineData(AnimatedProperty.Rotation, 0.25f, 4f)]
    [InlineData(AnimatedProperty.Active, -1f, 2f)]
    [InlineData(AnimatedProperty.Active, 0.5f, 2f)]
    [InlineData(AnimatedProperty.Active, 0.999f, 2f)]
    [InlineData(AnimatedProperty.Active, 1f, 10f)]
    [InlineData(AnimatedProperty.SortingOrder, 1.75f, 10f)]
    [InlineData(AnimatedProperty.SortingOrder, 2f, 4f)]
    [InlineData(AnimatedProperty.SortingOrder, 9f, 4f)]
    public void Float_keys_blend_linearly_and_active_and_order_keys_step_holding_the_end_values_outside(AnimatedProperty property, float time, float expected)
    {
        var track = new AnimationTrack("", property, (0f, 2f), (1f, 10f), (2f, 4f));

        Assert.Equal(expected, track.Sample(time), 4);
    }

    /// <summary>
    /// At the shared time the later key wins, so 1 gives 5, while 0.999 still lies between the two
    /// zeros.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 0f)]
    [InlineData(1f, 5f)]
    [InlineData(1.5f, 5f)]
    public void Two_keys_at_one_time_make_a_jump(float time, float expected)
    {
        var track = new AnimationTrack("", AnimatedProperty.ScaleX, (0f, 0f), (1f, 0f), (1f, 5f), (2f, 5f));

        Assert.Equal(expected, track.Sample(time), 4);
    }

    [Fact]
    public void Sprite_keys_step_to_the_last_key_at_or_before_the_time()
    {
        var back = new Sprite("back", 8, 8);
        var face = new Sprite("face", 8, 8);
        // A null sprite is a real key that clears the picture. Before the first key, at 0.2, that
        // key's sprite already applies.
        var track = new AnimationTrack("front", (0.2f, back), (0.5f, null), (0.75f, face));

        Assert.Same(back, track.SampleSprite(0f));
        Assert.Same(back, track.SampleSprite(0.49f));
        Assert.Null(track.SampleSprite(0.5f));
        Assert.Same(face, track.SampleSprite(0.75f));
        Assert.Same(face, track.SampleSprite(3f));
    }

    [Fact]
    public void Clips_refuse_what_could_never_play()
    {
        // In turn: keys out of time order, no keys, number keys for a sprite property, a clip of
        // zero length, and an event beyond the clip's end.
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.PositionX, (1f, 0f), (0.5f, 1f)));
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.PositionX));
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.Sprite, (0f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Show", 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Show", 0.3f).Event(0.31f, "ShowCompleted"));
    }
}
