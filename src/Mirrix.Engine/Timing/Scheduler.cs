/*
 * Runs delayed calls on components against the scaled clock. Schedule looks the method up at once
 * and adds an entry to pending; Update moves entries whose time has come to due, sorts them and
 * calls them one by one. Called methods may schedule or cancel meanwhile: a new call goes to
 * pending and runs in a later Update, even with no delay, and CancelAll flags entries in due
 * instead of removing them.
 */
namespace Mirrix.Engine;

/// <summary>Timed calls by method name, on scaled time; due calls run in the order they fall due.</summary>
internal sealed class Scheduler(Runtime runtime)
{
    /// <summary>
    /// A call due at 1.0 already runs when the clock reads 0.99999995, so rounding in the summed
    /// frame steps does not cost it a frame.
    /// </summary>
    private const double Slack = 1e-7;

    private readonly List<Entry> pending = [];
    private readonly List<Entry> due = [];
    private long sequence;

    public void Schedule(Component target, string methodName, float delaySeconds)
    {
        var call = MethodCache.Get(target.GetType(), methodName);
        pending.Add(new Entry(target, methodName, call, runtime.Time.ScaledNow + delaySeconds, sequence++));
    }

    public void CancelAll(Component target)
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Target == target)
            {
                pending.RemoveAt(i);
            }
        }

        // Calls that fell due in this frame but have not run yet are pending too.
        for (var i = 0; i < due.Count; i++)
        {
            if (due[i].Target == target)
            {
                due[i] = due[i] with { Cancelled = true };
            }
        }
    }

    /// <summary>
    /// Reads pending alone, so a method asking about itself while it runs gets true only if another
    /// call to it is waiting.
    /// </summary>
    public bool IsScheduled(Component target, string methodName)
    {
        foreach (var e in pending)
        {
            if (e.Target == target && e.MethodName == methodName)
            {
                return true;
            }
        }

        return false;
    }

    public void Update()
    {
        var now = runtime.Time.ScaledNow;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].DueAt <= now + Slack)
            {
                due.Add(pending[i]);
                pending.RemoveAt(i);
                i--;
            }
        }

        if (due.Count == 0)
        {
            return;
        }

        due.Sort(EntryOrder.Compare);
        for (var i = 0; i < due.Count; i++)
        {
            var entry = due[i];
            // An earlier call in this pass may have cancelled this one or destroyed its target.
            if (entry.Cancelled || entry.Target.IsDestroyed)
            {
                continue;
            }

            due[i] = entry with { Cancelled = true };
            try
            {
                entry.Call(entry.Target);
            }
            catch (Exception e)
            {
                runtime.Log.Error($"Timed call {entry.Target.GetType().Name}.{entry.MethodName} failed: {e}");
            }
        }

        due.Clear();
    }

    // A value, so that scheduling a call allocates nothing once the lists have grown.
    private readonly record struct Entry(Component Target, string MethodName, Action<object> Call, double DueAt, long Sequence)
    {
        public bool Cancelled { get; init; }
    }

    private static class EntryOrder
    {
        public static readonly Comparison<Entry> Compare = CompareEntries;

        /// <summary>
        /// List.Sort is not stable, so the sequence number keeps calls with equal times in the
        /// order they were scheduled.
        /// </summary>
        private static int CompareEntries(Entry x, Entry y)
        {
            var byTime = x.DueAt.CompareTo(y.DueAt);
            return byTime != 0 ? byTime : x.Sequence.CompareTo(y.Sequence);
        }
    }
}
