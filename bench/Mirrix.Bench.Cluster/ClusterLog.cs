/*
 * Gathers latencies and timed errors from children that run at once; concurrent queues let them
 * write without a lock, and Percentile sorts a copy.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Mirrix.Bench.Cluster;

/// <summary>Requests, their latencies and the errors of every child, with when each error happened.</summary>
internal sealed class ClusterLog(long start)
{
    private readonly ConcurrentQueue<double> latencies = new();
    private readonly ConcurrentQueue<(double At, string What)> errors = new();

    public int Requests => latencies.Count;

    public IReadOnlyCollection<(double At, string What)> Errors => errors;

    public void Answered(TimeSpan took) => latencies.Enqueue(took.TotalMilliseconds);

    public void Error(string what) => errors.Enqueue((Stopwatch.GetElapsedTime(start).TotalSeconds, what));

    public double Percentile(double quantile)
    {
        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        // Nearest rank: 150 samples at 0.99 give Ceiling(148.5) - 1 = index 148. Max keeps
        // quantile 0 at index 0; no samples give 0.
        return sorted.Length == 0 ? 0 : sorted[Math.Max(0, (int)Math.Ceiling(quantile * sorted.Length) - 1)];
    }
}
