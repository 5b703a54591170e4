using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Mirrix.Backend.Tests.Reliability;

/// <summary>The operations a load client makes, in the order the report lists them.</summary>
internal enum LoadOp
{
    CreateToken,
    Login,
    GetAppConfig,
    SaveAppState,
    LoadAppState,
    IncrementCounter,
    GetServerStatus,
    GetAppStates,
    GetCounter,
    KillToken,
}

/// <summary>
/// Requests, latencies and errors of one load client, kept apart from the others so that recording costs no lock;
/// the errors go to one shared queue, since any at all fails the run.
/// </summary>
internal sealed class LoadLog(ConcurrentQueue<string> errors)
{
    private static readonly int OpCount = Enum.GetValues<LoadOp>().Length;

    private readonly List<double>[] latencies = [.. Enumerable.Range(0, OpCount).Select(_ => new List<double>(1024))];
    private readonly int[] failures = new int[OpCount];

    public void Time(LoadOp op, TimeSpan elapsed) => latencies[(int)op].Add(elapsed.TotalMilliseconds);

    public void Fail(LoadOp op, int client, string what)
    {
        failures[(int)op]++;
        errors.Enqueue($"client {client} {op}: {what}");
    }

    /// <summary>One line per operation: requests, errors, p50, p99 and the slowest, over every client's log.</summary>
    public static string Report(IReadOnlyCollection<LoadLog> logs, out long requests)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{"operation",-18}{"requests",10}{"errors",8}{"p50 ms",10}{"p99 ms",10}{"max ms",10}");
        requests = 0;
        foreach (var op in Enum.GetValues<LoadOp>())
        {
            var all = logs.SelectMany(log => log.latencies[(int)op]).ToArray();
            Array.Sort(all);
            var failed = logs.Sum(log => log.failures[(int)op]);
            requests += all.Length;
            text.AppendLine(CultureInfo.InvariantCulture, $"{op,-18}{all.Length,10}{failed,8}{Percentile(all, 0.50),10:F1}{Percentile(all, 0.99),10:F1}{(all.Length == 0 ? 0 : all[^1]),10:F1}");
        }

        return text.ToString();
    }

    private static double Percentile(double[] sorted, double quantile) =>
        sorted.Length == 0 ? 0 : sorted[Math.Max(0, (int)Math.Ceiling(quantile * sorted.Length) - 1)];
}
