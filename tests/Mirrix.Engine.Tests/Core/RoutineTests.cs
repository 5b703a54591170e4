/*
 * Checks routines and calls scheduled by name, both driven by the host's fixed frames of 1/60
 * second. Worker supplies the routines and the named targets, and writes the frame number of each
 * event to its journal. Start returns the host with a live worker at frame 0; a test then starts
 * or schedules work, steps, and compares the journal. The two mechanisms differ on deactivation:
 * it ends a routine, but leaves a scheduled call pending.
 */
using System.Collections;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Worker : Component
    {
        public List<string> Journal { get; } = [];

        public IEnumerator Wait(float seconds)
        {
            // Runs inside StartRoutine, up to the first yield, so a routine started before any
            // step records frame 0.
            Journal.Add($"start@{Runtime.Time.FrameCount}");
            yield return new WaitSeconds(seconds);
            Journal.Add($"resumed@{Runtime.Time.FrameCount}");
        }

        public IEnumerator Frames()
        {
            for (var i = 0; i < 3; i++)
            {
                Journal.Add($"tick@{Runtime.Time.FrameCount}");
                yield return null;
            }
        }

        public IEnumerator Await(Task task)
        {
            yield return new WaitForTask(task);
            Journal.Add($"task@{Runtime.Time.FrameCount}");
        }

        /// <summary>
        /// Reached by name through Schedule, which requires a method without parameters.
        /// </summary>
        public void Ring() => Journal.Add($"ring@{Runtime.Time.FrameCount}");

        public void Bell() => Journal.Add($"bell@{Runtime.Time.FrameCount}");
    }

    private static (HeadlessHost Host, Worker Worker) Start()
    {
        Worker? worker = null;
        // The worker is captured while the scene is being built, so it is available only after
        // Start on the next line.
        var host = TestScenes.Host(TestScenes.Scene("A", s => worker = s.Root("w").AddComponent<Worker>()));
        host.Start();
        return (host, worker!);
    }

    /// <summary>
    /// The expected frame is seconds × 60 rounded up, and at least 1: 0.125 × 60 = 7.5 gives frame
    /// 8, while a wait of 0 still resumes on the next frame rather than at once.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 8)]
    [InlineData(0.5f, 30)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0f, 1)]
    public void A_wait_resumes_on_the_first_frame_at_which_its_scaled_time_has_passed(float seconds, int frame)
    {
        var (host, worker) = Start();
        // Disposes the host when the test ends; a deconstructed tuple cannot itself be declared
        // with using.
        using var _ = host;
        worker.StartRoutine(worker.Wait(seconds));
        Assert.Equal(["start@0"], worker.Journal);

        // Two frames more than needed, so that a second resume would show in the journal.
        host.Step(frame + 2);
        Assert.Equal(["start@0", $"resumed@{frame}"], worker.Journal);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_stop_while_it_is_zero()
    {
        var (host, worker) = Start();
        using var _ = host;
        // With a scale of 0, the 20 frames below add nothing to scaled time, and the wait makes no
        // progress.
        host.Runtime.Time.TimeScale = 0;
        worker.StartRoutine(worker.Wait(0.1f));
        host.Step(20);
        Assert.Single(worker.Journal);

        // Each frame now counts as 2/60 second, so 0.1 second passes in three frames: 20 + 3 = 23.
        // Unscaled time ignores both scales and reaches 23/60.
        host.Runtime.Time.TimeScale = 2;
        host.Step(3);
        Assert.Equal("resumed@23", worker.Journal[^1]);
        Assert.Equal(20 / 60f + (3 / 60f), host.Runtime.Time.UnscaledTime, 4);
    }

    [Fact]
    public void Yielding_null_waits_one_frame_and_a_task_wait_resumes_after_completion()
    {
        var (host, worker) = Start();
        using var _ = host;
        var gate = new TaskCompletionSource();
        worker.StartRoutine(worker.Frames());
        worker.StartRoutine(worker.Await(gate.Task));
        host.Step(4);
        // Completed between frames 4 and 5, so the waiting routine resumes in frame 5.
        gate.SetResult();
        host.Step(2);
        Assert.Equal(["tick@0", "tick@1", "tick@2", "task@5"], worker.Journal);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_ends_its_routines()
    {
        var (host, worker) = Start();
        using var _ = host;
        var routine = worker.StartRoutine(worker.Wait(0.05f));
        worker.GameObject.SetActive(false);
        Assert.True(routine.IsFinished);
        // Reactivation does not revive the routine: its 0.05 second wait would have ended at frame
        // 3, yet ten frames add nothing.
        worker.GameObject.SetActive(true);
        host.Step(10);
        Assert.Equal(["start@0"], worker.Journal);

        // Runs its first tick at once, in frame 10. Destroying the owner then stops it before the
        // second tick.
        var second = worker.StartRoutine(worker.Frames());
        worker.GameObject.Destroy();
        host.Step(3);
        Assert.True(second.IsFinished);
        Assert.Equal(["start@0", "tick@10"], worker.Journal);
    }

    [Fact]
    public void Timed_calls_run_by_name_in_due_order_and_cancel_all_drops_the_pending_ones()
    {
        var (host, worker) = Start();
        using var _ = host;
        // Scheduled first but due later: 0.1 second is frame 6, while Ring's 0.05 second is frame
        // 3. The journal must follow due time, not the order of the calls.
        worker.Schedule(nameof(Worker.Bell), 0.1f);
        worker.Schedule(nameof(Worker.Ring), 0.05f);
        host.Step(10);
        Assert.Equal(["ring@3", "bell@6"], worker.Journal);

        worker.Schedule(nameof(Worker.Ring), 0.1f);
        Assert.True(worker.IsScheduled(nameof(Worker.Ring)));
        // Called without a name, it drops the Ring call that would otherwise have run at frame 16.
        worker.CancelScheduled();
        host.Step(10);
        Assert.Equal(["ring@3", "bell@6"], worker.Journal);
    }

    [Fact]
    public void Timed_calls_keep_running_on_an_inactive_object_but_skip_a_destroyed_target()
    {
        var (host, worker) = Start();
        using var _ = host;
        worker.Schedule(nameof(Worker.Ring), 0.05f);
        // Unlike a routine, the scheduled call survives this and still rings at frame 3.
        worker.GameObject.SetActive(false);
        host.Step(4);
        Assert.Equal(["ring@3"], worker.Journal);

        worker.Schedule(nameof(Worker.Bell), 0.05f);
        // The target is gone before Bell's due time at frame 7, so the call is skipped.
        worker.GameObject.Destroy();
        host.Step(4);
        Assert.Equal(["ring@3"], worker.Journal);
    }

    [Fact]
    public void A_missing_method_name_is_a_clear_error_when_the_call_is_made()
    {
        var (host, worker) = Start();
        using var _ = host;
        // Schedule looks the method up immediately, so the error comes from this call and not from
        // a later frame.
        var error = Assert.Throws<MissingMethodException>(() => worker.Schedule("Nope", 1));
        Assert.Contains("Worker has no parameterless method named \"Nope\"", error.Message);
    }
}
