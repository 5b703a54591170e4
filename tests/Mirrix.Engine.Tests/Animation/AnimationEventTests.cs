/*
 * Covers which events an animator fires, in what order and in which frame. AnimationScenes.Run
 * puts Begin, Middle and End at 0, 0.5 and 1 second, and the Recorder on the same object journals
 * each call as name@frame. With the usual 0.125 second frame, "middle@4" means that the event came
 * as the clip reached 0.5. The tests vary direction, looping and frame length, then let receivers
 * stop, switch or throw in the middle of playback.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    [Fact]
    public void Forward_playback_fires_each_event_once_as_it_crosses_it_including_the_start_and_the_end()
    {
        using var host = AnimationScenes.Start((_, a) => a.AddState("Run", AnimationScenes.Run()).DefaultState = "Run", out var animator, out var recorder);

        // The event at time 0 comes with the first step, not while the host starts, hence
        // "begin@1".
        host.Step(8);
        Assert.Equal(["begin@1", "middle@4", "end@8"], recorder.Journal);
        Assert.False(animator.IsPlaying);
        Assert.Equal(1f, animator.NormalizedTime);
        Assert.Equal(8f, animator.X());

        // A finished clip stays the current state, but more frames must not fire its end again.
        host.Step(8);
        Assert.Equal(3, recorder.Journal.Count);
        Assert.Equal("Run", animator.CurrentState);
    }

    /// <summary>
    /// State speed and parameter multiply: 2 times -0.5 is -1 and needs 8 frames for the one-second
    /// clip, while 2 times -1 is -2 and needs 4.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, 8)]
    [InlineData(2f, -0.5f, 8)]
    [InlineData(2f, -1f, 4)]
    public void Playing_from_the_end_with_a_negative_speed_runs_the_clip_back_to_its_start(float speed, float direction, int frames)
    {
        // No default state is set, so nothing plays until Play is called, and the named parameter
        // reads 1 before anyone sets it.
        using var host = AnimationScenes.Start((_, a) => a.AddState("Run", AnimationScenes.Run(), "AnimDirection", speed), out var animator, out var recorder);
        Assert.Equal(1f, animator.GetFloat("AnimDirection"));
        Assert.False(animator.IsPlaying);

        animator.SetFloat("AnimDirection", direction);
        // Play writes the pose at once, so x is 8 before any frame has run.
        animator.Play("Run", 0, 1f);
        Assert.Equal(8f, animator.X());

        // The four extra frames would reveal an event fired twice. The end event, where this
        // backward run starts, is not expected in the journal.
        host.Step(frames + 4);
        Assert.Equal([$"middle@{frames / 2}", $"begin@{frames}"], recorder.Journal);
        Assert.Equal(0f, animator.X());
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void A_fresh_play_fires_an_event_that_lies_exactly_at_its_start_time()
    {
        using var host = AnimationScenes.Start((_, a) => a.AddState("Run", AnimationScenes.Run()), out var animator, out var recorder);

        // Play itself fires nothing; the event at the start time comes with the next frame. The
        // same holds at the very end, where the clip has no time left to run but still owes its
        // end event once.
        animator.Play("Run", 0, 0.5f);
        host.Step();
        Assert.Equal(["middle@1"], recorder.Journal);

        animator.Play("Run", 0, 1f);
        host.Step(3);
        Assert.Equal(["middle@1", "end@2"], recorder.Journal);
    }

    /// <summary>
    /// Forward, the frames reach 0.375, 0.75, 1.125, 1.5, 1.875 and 2.25, so wraps fall in frames 3
    /// and 6 and the clip rests at 0.25. Each wrap fires the edge it leaves before the edge it
    /// enters: end then begin going forward, begin then end going backward. Frame 4 lands exactly
    /// on 0.5 and fires the middle, which frame 5 must not repeat.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, new[] { "begin@1", "middle@2", "end@3", "begin@3", "middle@4", "end@6", "begin@6" }, 0.25f)]
    [InlineData(-1f, 1f, new[] { "middle@2", "begin@3", "end@3", "middle@4", "begin@6", "end@6" }, 0.75f)]
    public void A_looping_clip_wraps_and_fires_the_events_at_both_ends_of_every_wrap(float direction, float from, string[] expected, float normalizedAfter)
    {
        using var host = AnimationScenes.Start(
            (_, a) => a.AddState("Loop", AnimationScenes.Run(loop: true), "Direction"),
            out var animator,
            out var recorder,
            frameTime: 0.375f);
        animator.SetFloat("Direction", direction);
        animator.Play("Loop", 0, from);

        host.Step(6);
        Assert.Equal(expected, recorder.Journal);
        Assert.Equal(normalizedAfter, animator.NormalizedTime);
        Assert.True(animator.IsPlaying);
    }

    [Fact]
    public void A_long_frame_on_a_looping_clip_lands_where_it_would_have_and_fires_each_event_at_most_twice()
    {
        // One frame covers a hundred laps and a quarter. The position counts them all, but events
        // do not repeat per lap: begin shows twice, once for the start and once after the wrap.
        using var host = AnimationScenes.Start((_, a) => a.AddState("Loop", AnimationScenes.Run(loop: true)).DefaultState = "Loop", out var animator, out var recorder, frameTime: 100.25f);

        host.Step();
        Assert.Equal(0.25f, animator.NormalizedTime, 3);
        Assert.Equal(["begin@1", "middle@1", "end@1", "begin@1"], recorder.Journal);
    }

    /// <summary>
    /// Events at one time fire in the order they were added: Middle, then the row's method, then
    /// Fail. Once the row's method stops or switches the animator, Fail must not run, and its
    /// exception text must be missing from the log.
    /// </summary>
    [Theory]
    [InlineData(nameof(Recorder.Halt), "halt@4", "Run", false)]
    [InlineData(nameof(Recorder.Switch), "switch@4", "Other", true)]
    public void A_receiver_that_stops_or_switches_the_animator_cuts_off_the_rest_of_that_playback(string method, string note, string stateAfter, bool playingAfter)
    {
        var run = AnimationScenes.Run().Event(0.5f, method).Event(0.5f, nameof(Recorder.Fail));
        var other = new AnimationClip("Other", 1f).Key("", AnimatedProperty.PositionX, (0f, -5f));
        using var host = AnimationScenes.Start(
            (_, a) => a.AddState("Run", run).AddState("Other", other).DefaultState = "Run",
            out var animator,
            out var recorder);

        // Six frames remain after the switch in frame 4, or 0.75 seconds, so the one-second
        // "Other" is still playing at its constant -5. After a halt x stays at 4.
        host.Step(10);
        Assert.Equal(["begin@1", "middle@4", note], recorder.Journal);
        Assert.Equal(stateAfter, animator.CurrentState);
        Assert.Equal(playingAfter, animator.IsPlaying);
        Assert.Equal(playingAfter ? -5f : 4f, animator.X());
        Assert.False(host.LogCapture.Contains(LogLevel.Error, "receiver failed"));
    }

    [Fact]
    public void Events_reach_every_component_with_the_method_and_a_missing_or_failing_receiver_is_logged_without_stopping_the_frame()
    {
        // The frame lasts as long as the clip, so every step runs one full lap and passes all
        // three events.
        var clip = new AnimationClip("Turn", 1f, loop: true)
            .Event(0.25f, "Missing")
            .Event(0.5f, nameof(Recorder.Fail))
            .Event(0.75f, nameof(Recorder.End));
        using var host = AnimationScenes.Start(
            (actor, a) =>
            {
                a.AddState("Turn", clip).DefaultState = "Turn";
                // The second recorder writes to the first one's journal, so a single list shows
                // the order in which both were called, with the tag telling them apart.
                var second = actor.AddComponent<Recorder>();
                second.Tag = "second.";
                second.Journal = actor.GetComponent<Recorder>()!.Journal;
            },
            out _,
            out var recorder,
            frameTime: 1f);

        host.Step();
        Assert.Equal(["end@1", "second.end@1"], recorder.Journal);
        // One error for the method nobody has, and one for each of the two recorders that throw.
        // End still arrives at both afterwards.
        Assert.Collection(
            Errors(host),
            missing =>
            {
                Assert.Contains("\"Missing\"", missing, StringComparison.Ordinal);
                Assert.Contains("\"actor\"", missing, StringComparison.Ordinal);
            },
            failed => Assert.Contains("receiver failed", failed, StringComparison.Ordinal),
            failed => Assert.Contains("receiver failed", failed, StringComparison.Ordinal));

        host.Step();
        Assert.Equal(["end@1", "second.end@1", "end@2", "second.end@2"], recorder.Journal);
        // Three errors a frame over two frames: unlike a missing track target, a missing receiver
        // is reported on each lap.
        Assert.Equal(6, Errors(host).Count);
    }

    private static List<string> Errors(HeadlessHost host) =>
        host.LogCapture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
}
