/*
 * Covers the animator's life cycle: starting with its object, freezing, restarting, switching,
 * stopping, refusing bad calls and being destroyed by its own event. Most tests play
 * AnimationScenes.Run, which moves x by one unit per 0.125 second frame, so x shows the clip time
 * and the Recorder's journal shows the frame of each event. Play and activation write the pose at
 * once, which is why x is often checked with no step in between.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Animation;

public sealed class AnimatorPlaybackTests
{
    [Fact]
    public void The_default_state_starts_over_whenever_the_object_becomes_active_and_freezes_while_it_is_inactive()
    {
        using var host = AnimationScenes.Start((_, a) => a.AddState("Run", AnimationScenes.Run()).DefaultState = "Run", out var animator, out var recorder);
        host.Step(4);
        Assert.Equal(4f, animator.X());

        // The frame counter runs on through the four inactive frames while the clip stands still.
        animator.GameObject.SetActive(false);
        host.Step(4);
        Assert.Equal(4f, animator.X());
        Assert.Equal(["begin@1", "middle@4"], recorder.Journal);

        // Activation rewinds to 0 rather than resuming at 0.5. Eight frames have passed by then,
        // so the second run's events come at 9, 12 and 16.
        animator.GameObject.SetActive(true);
        Assert.Equal(0f, animator.X());
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.True(animator.IsPlaying);

        host.Step(8);
        Assert.Equal(["begin@1", "middle@4", "begin@9", "middle@12", "end@16"], recorder.Journal);
    }

    [Fact]
    public void An_object_made_inactive_starts_its_default_state_on_first_activation()
    {
        using var host = AnimationScenes.Start(
            (actor, a) =>
            {
                a.AddState("Run", AnimationScenes.Run()).DefaultState = "Run";
                // Made inactive during set-up, the object has not started its default state when
                // the host starts, so the current state stays null until activation.
                actor.SetActive(false);
            },
            out var animator,
            out var recorder);
        host.Step(3);
        Assert.Null(animator.CurrentState);

        animator.GameObject.SetActive(true);
        host.Step(8);
        Assert.Equal(["begin@4", "middle@7", "end@11"], recorder.Journal);
    }

    [Fact]
    public void Play_switches_at_once_and_playing_the_current_state_again_restarts_it_at_the_given_time()
    {
        var other = new AnimationClip("Other", 1f)
            .Key("", AnimatedProperty.PositionX, (0f, -8f), (1f, 0f))
            .Event(0.5f, nameof(Recorder.Middle));
        using var host = AnimationScenes.Start(
            (_, a) => a.AddState("Run", AnimationScenes.Run()).AddState("Other", other).DefaultState = "Run",
            out var animator,
            out var recorder);
        host.Step(2);

        // Run is left at 0.25 seconds, so its own middle and end must never reach the journal.
        animator.Play("Other");
        Assert.Equal(-8f, animator.X());
        Assert.Equal("Other", animator.CurrentState);
        host.Step(2);
        Assert.Equal(-6f, animator.X());

        // Restarting at 0.25 after frame 4 puts the middle event two frames on, at frame 6. Ten
        // steps run past the end, where x holds at 0.
        animator.Play("Other", 0, 0.25f);
        Assert.Equal(-6f, animator.X());
        Assert.Equal(0.25f, animator.NormalizedTime);
        host.Step(10);
        Assert.Equal(["begin@1", "middle@6"], recorder.Journal);
        Assert.Equal(0f, animator.X());
    }

    [Fact]
    public void Stop_leaves_the_pose_where_it_is_and_ends_sampling_and_events()
    {
        using var host = AnimationScenes.Start((_, a) => a.AddState("Run", AnimationScenes.Run(loop: true)).DefaultState = "Run", out var animator, out var recorder);
        host.Step(3);

        animator.Stop();
        // A running track would overwrite this position on the next frame, so x still being 20
        // proves that sampling has ended. Twelve frames are also enough to have crossed the middle
        // event.
        animator.Transform.LocalPosition = new(20, 0, 0);
        host.Step(12);
        Assert.Equal(20f, animator.X());
        Assert.Equal(["begin@1"], recorder.Journal);
        Assert.False(animator.IsPlaying);
        Assert.Equal("Run", animator.CurrentState);
        Assert.Equal(0.375f, animator.NormalizedTime);
    }

    /// <summary>
    /// The rows are an unknown state and a layer other than 0. Both ask for time 0.5, so a
    /// normalized time still at 0.25 shows that the call was ignored, and the events then arrive as
    /// in an undisturbed run.
    /// </summary>
    [Theory]
    [InlineData("Nope", 0, "no state \"Nope\"")]
    [InlineData("Run", 1, "only layer 0")]
    public void A_play_that_cannot_be_honoured_is_logged_and_changes_nothing(string state, int layer, string error)
    {
        using var host = AnimationScenes.Start((_, a) => a.AddState("Run", AnimationScenes.Run()).DefaultState = "Run", out var animator, out var recorder);
        host.Step(2);

        animator.Play(state, layer, 0.5f);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, error));
        Assert.Equal(0.25f, animator.NormalizedTime);
        host.Step(6);
        Assert.Equal(["begin@1", "middle@4", "end@8"], recorder.Journal);
    }

    [Fact]
    public void Tracks_follow_the_scaled_frame_time()
    {
        using var host = AnimationScenes.Start((_, a) => a.AddState("Run", AnimationScenes.Run()).DefaultState = "Run", out var animator, out _);
        host.Runtime.Time.TimeScale = 0;
        host.Step(4);
        Assert.Equal(0f, animator.X());

        // At double scale each 0.125 second frame advances the clip by 0.25, so two frames reach x
        // = 4. The four frames at scale 0 added nothing.
        host.Runtime.Time.TimeScale = 2;
        host.Step(2);
        Assert.Equal(4f, animator.X());
    }

    [Fact]
    public void A_receiver_that_destroys_the_object_ends_its_events_and_other_animators_run_on()
    {
        // Both events lie at 0.25, so End is next in line when Vanish destroys the object, and it
        // must not be delivered.
        var clip = new AnimationClip("Vanish", 1f).Event(0.25f, nameof(Recorder.Vanish)).Event(0.25f, nameof(Recorder.End));
        var slide = new AnimationClip("Slide", 1f).Key("", AnimatedProperty.PositionX, (0f, 0f), (1f, 8f));
        Animator? bystander = null;
        using var host = AnimationScenes.Start(
            (actor, a) =>
            {
                a.AddState("Vanish", clip).DefaultState = "Vanish";
                // As a child of the actor, this animator is destroyed along with it in the middle
                // of a frame.
                bystander = actor.CreateChild("bystander").AddComponent<Animator>();
                bystander.AddState("Slide", slide).DefaultState = "Slide";
            },
            out var animator,
            out var recorder);
        var other = new GameObject("other");
        var otherAnimator = other.AddComponent<Animator>().AddState("Slide", slide);
        otherAnimator.DefaultState = "Slide";
        // Spawned after the host has started, yet it plays from the next step on and reaches x = 4
        // in four frames.
        host.Runtime.Spawn(other);

        host.Step(4);
        Assert.Equal(["vanish@2"], recorder.Journal);
        Assert.True(animator.IsDestroyed);
        Assert.True(bystander!.IsDestroyed);
        Assert.Equal(4f, otherAnimator.X());
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }
}
