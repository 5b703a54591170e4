/*
 * Drives iterator routines on the scaled clock. Start runs a body at once to its first yield; Step
 * stores on the routine what each yield asks it to wait for (a time, a task or another routine),
 * and Update resumes those whose wait is over. A routine leaves the list when its body ends or
 * throws, when it is stopped, or when its owner is destroyed or inactive; IsFinished is set along
 * with that, which releases a routine waiting on it.
 */
using System.Collections;

namespace Mirrix.Engine;

/// <summary>Steps every running routine once per frame, in the order they were started.</summary>
internal sealed class RoutineRunner(Runtime runtime)
{
    // A little slack so that a wait of k frame steps is not missed by floating-point rounding.
    private const double Slack = 1e-7;

    private readonly List<Routine> running = [];
    private Routine[] snapshot = new Routine[16];

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        // A refused routine comes back already finished, so a routine that waits on it resumes
        // instead of hanging.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            runtime.Log.Error($"Routine not started: \"{owner.GameObject.Name}\" is inactive or destroyed.");
            routine.IsFinished = true;
            return routine;
        }

        // Listed before the first step, so that a body ending in that step is removed by Stop; the
        // other way round, a finished routine would stay listed.
        running.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine != null && !routine.IsFinished)
        {
            routine.IsFinished = true;
            running.Remove(routine);
        }
    }

    public void StopAll(Component owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Owner == owner)
            {
                running[i].IsFinished = true;
                running.RemoveAt(i);
            }
        }
    }

    /// <summary>Ends the routines of components that are no longer live and active.</summary>
    public void StopInactive()
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var owner = running[i].Owner;
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
            {
                running[i].IsFinished = true;
                running.RemoveAt(i);
            }
        }
    }

    public void Update()
    {
        var count = running.Count;
        if (snapshot.Length < count)
        {
            snapshot = new Routine[Math.Max(count, snapshot.Length * 2)];
        }

        // The pass walks a copy because a step may start or stop routines; one started here is
        // next looked at in the following Update.
        running.CopyTo(snapshot);
        var now = runtime.Time.ScaledNow;
        for (var i = 0; i < count; i++)
        {
            var routine = snapshot[i];
            snapshot[i] = null!;
            if (routine.IsFinished)
            {
                continue;
            }

            if (routine.Owner.IsDestroyed || !routine.Owner.GameObject.ActiveInHierarchy)
            {
                Stop(routine);
                continue;
            }

            // A failed or cancelled task also counts as completed, so the body has to check it. A
            // 0.5 second wait yielded at 2.0 ends on the first Update at 2.5 or later, less the
            // slack.
            if (routine.WaitingTask is { IsCompleted: false } || routine.WaitingRoutine is { IsFinished: false } || now + Slack < routine.ResumeAt)
            {
                continue;
            }

            Step(routine);
        }
    }

    private void Step(Routine routine)
    {
        routine.WaitingTask = null;
        routine.WaitingRoutine = null;
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Routine of {routine.Owner.GetType().Name} on \"{routine.Owner.GameObject.Name}\" failed: {e}");
            more = false;
        }

        if (!more)
        {
            Stop(routine);
            routine.IsFinished = true;
            return;
        }

        switch (routine.Body.Current)
        {
            case null:
                // Zero has already passed, so the next Update resumes the routine even at time
                // scale 0.
                routine.ResumeAt = 0;
                break;
            case WaitSeconds wait:
                routine.ResumeAt = runtime.Time.ScaledNow + wait.Seconds;
                break;
            case WaitForTask waitTask:
                routine.ResumeAt = 0;
                routine.WaitingTask = waitTask.Task;
                break;
            case Task task:
                routine.ResumeAt = 0;
                routine.WaitingTask = task;
                break;
            case Routine other:
                routine.ResumeAt = 0;
                routine.WaitingRoutine = other;
                break;
            case IEnumerator nested:
                routine.ResumeAt = 0;
                // Start gives the nested body its first step here and lists it after its parent,
                // so when it runs to its end the parent resumes one Update later.
                routine.WaitingRoutine = Start(routine.Owner, nested);
                break;
            default:
                runtime.Log.Warning($"Routine yielded an unknown value ({routine.Body.Current.GetType().Name}); waiting one frame.");
                routine.ResumeAt = 0;
                break;
        }
    }
}
