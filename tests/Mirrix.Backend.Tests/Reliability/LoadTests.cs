using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Mirrix.Backend.Tests.Support;
using Xunit.Abstractions;

namespace Mirrix.Backend.Tests.Reliability;

/// <summary>
/// Two hundred games at once for a minute against one backend over HTTPS: logins, saves, loads and counter increments
/// must all succeed, every acknowledged increment must be counted and every slot must read back as last saved.
/// The figures go to the test output; nothing here asserts a speed.
/// </summary>
[Collection(LoadRuns.Name)]
public sealed class LoadTests(ITestOutputHelper output)
{
    private const int Clients = 200;
    private const int Seconds = 60;

    // Each hash costs 600,000 rounds, so the children share a few passwords; every login still verifies one.
    private static readonly string[] Passwords = ["heslo-Ježek-1", "heslo-Liška-2", "heslo-Sova-3", "heslo-Žába-4"];

    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A minute, or MIRRIX_LOAD_SECONDS for a shorter run on a developer's machine; CI always runs the full minute.</summary>
    private static TimeSpan RunLength =>
        !InCi && int.TryParse(Environment.GetEnvironmentVariable("MIRRIX_LOAD_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : TimeSpan.FromSeconds(Seconds);

    [SkippableTheory]
    [InlineData("SQLite")]
    [InlineData("PostgreSQL")]
    public async Task Two_hundred_clients_for_a_minute_lose_nothing(string database)
    {
        var whole = Stopwatch.StartNew();
        await using var cluster = database == "PostgreSQL" ? await StartClusterAsync() : null;
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(postgres: cluster?.ConnectionString));
        var errors = new ConcurrentQueue<string>();
        var logs = Enumerable.Range(0, Clients).Select(_ => new LoadLog(errors)).ToArray();
        var clients = Enumerable.Range(0, Clients).Select(id => new LoadClient(id, Passwords[id % Passwords.Length], harness.Backend, logs[id])).ToArray();
        try
        {
            foreach (var client in clients)
            {
                await harness.AddUserAsync(client.Nick, client.Password);
            }

            var length = RunLength;
            var sharedAcknowledged = new long[LoadClient.SharedKeys.Length];
            using var stopSampling = new CancellationTokenSource();
            var pool = SampleThreadPoolAsync(stopSampling.Token);
            var start = Stopwatch.GetTimestamp();
            // Logins again are spread over the middle half of the run.
            await Task.WhenAll(clients.Select(c => Task.Run(() => c.RunAsync(start, length, length * (0.25 + (0.5 * c.Id / Clients)), sharedAcknowledged))));
            var ran = Stopwatch.GetElapsedTime(start);
            await stopSampling.CancelAsync();
            var (threads, queued) = await pool;

            var statesChecked = (await Task.WhenAll(clients.Select(c => c.VerifyStatesAsync()))).Sum();
            var sharedCounted = await Task.WhenAll(LoadClient.SharedKeys.Select(clients[0].CountAsync));
            var ownCounted = await Task.WhenAll(clients.Select(c => c.CountAsync(c.OwnKey)));

            var table = LoadLog.Report(logs, out var requests);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{database}: {Clients} clients for {length.TotalSeconds:F0} s (loops ended after {ran.TotalSeconds:F1} s), {requests} requests, {errors.Count} errors"));
            output.WriteLine(table);
            output.WriteLine($"shared keys, acknowledged / counted: {string.Join(", ", sharedAcknowledged.Zip(sharedCounted, (a, c) => $"{a} / {c?.ToString(CultureInfo.InvariantCulture) ?? "?"}"))}");
            output.WriteLine($"own keys, acknowledged / counted: {clients.Sum(c => c.OwnAcknowledged)} / {ownCounted.Sum(c => c ?? 0)} over {Clients} keys, {ownCounted.Count(c => c is null)} of them unread");
            output.WriteLine($"saved records read back exactly at the end: {statesChecked}");
            output.WriteLine($"thread pool during the run: at most {threads} threads, {queued} work items queued");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"test took {whole.Elapsed.TotalSeconds:F1} s; load average {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown")}"));
            foreach (var error in errors.Take(30))
            {
                output.WriteLine(error);
            }

            Assert.Empty(errors);
            Assert.Equal(sharedAcknowledged.Select(a => (int?)a), sharedCounted);
            Assert.Equal(clients.Select(c => (int?)c.OwnAcknowledged), ownCounted);
            Assert.Equal(Clients * LoadClient.Slots * LoadClient.RecordsPerSlot, statesChecked);
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    /// <summary>The most threads and queued work items the pool had; a long queue means requests waited for a thread.</summary>
    private static async Task<(int Threads, long Queued)> SampleThreadPoolAsync(CancellationToken stop)
    {
        var (threads, queued) = (0, 0L);
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                threads = Math.Max(threads, ThreadPool.ThreadCount);
                queued = Math.Max(queued, ThreadPool.PendingWorkItemCount);
            }
        }
        catch (OperationCanceledException)
        {
        }

        return (threads, queued);
    }

    private static async Task<PostgresCluster> StartClusterAsync()
    {
        try
        {
            return await PostgresCluster.StartAsync();
        }
        catch (PostgresUnavailableException unavailable) when (!InCi)
        {
            throw new SkipException(unavailable.Message);
        }
    }
}

/// <summary>The load run saturates this process's thread pool, so it runs alone, after the other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoadRuns
{
    public const string Name = "Load";
}
