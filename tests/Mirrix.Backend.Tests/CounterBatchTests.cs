using System.Data.Common;
using Microsoft.Extensions.DependencyInjection;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>
/// Increments that arrive together are committed together; each caller must still get the answer it would have had
/// alone, in arrival order per counter, and one failing increment must not fail the others.
/// </summary>
public sealed class CounterBatchTests
{
    private const long MissingApplication = long.MaxValue;

    // Near the top of the range, so increments in the middle overflow and later ones fit again.
    private static readonly (string Key, int Increment, bool MissingApp)[] Calls =
    [
        ("top", int.MaxValue - 10, false),
        ("top", 6, false),
        ("bottom", -3, false),
        ("top", 6, false),
        ("top", -2, false),
        ("bottom", int.MinValue, false),
        ("top", 7, false),
        ("bottom", 4, false),
        ("top", 0, false),
        ("bottom", -2, false),
        ("top", 1, false),
        ("fresh", -5, false),
        ("fresh", 9, false),
        ("bottom", 3, false),
        ("fresh", -1, false),
    ];

    // One counter that cannot overflow: a single statement for all of them.
    private static readonly (string Key, int Increment, bool MissingApp)[] CallsOnOneCounter =
        [.. Enumerable.Range(1, 40).Select(i => ("solo", i % 3 == 0 ? -i : i, false))];

    // An increment of an application that is gone fails its own caller alone.
    private static readonly (string Key, int Increment, bool MissingApp)[] CallsWithAFailure =
    [
        ("top", -1, false),
        ("ghost", 1, true),
        ("bottom", 1, false),
        ("top", 2, false),
    ];

    [Fact]
    public async Task Increments_queued_behind_a_lock_answer_as_if_applied_one_at_a_time_on_sqlite()
    {
        await using var harness = await BackendHarness.StartAsync();
        await RunAsync(harness);
    }

    [SkippableFact]
    public async Task Increments_queued_behind_a_lock_answer_as_if_applied_one_at_a_time_on_postgres()
    {
        await using var cluster = await PostgresTests.StartClusterAsync();
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(postgres: cluster.ConnectionString));
        await RunAsync(harness);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Checked_increments_of_one_counter_apply_only_under_the_generation_they_were_checked_under(bool postgres)
    {
        await using var cluster = postgres ? await PostgresTests.StartClusterAsync() : null;
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(postgres: cluster?.ConnectionString));
        var services = harness.Backend.Services;
        var store = services.GetRequiredService<CounterStore>();
        var database = services.GetRequiredService<Database>();
        var app = (await services.GetRequiredService<ApplicationStore>().FindAsync(BackendHarness.AppUuid, CancellationToken.None))!.Id;
        var generation = await services.GetRequiredService<TokenStore>().ReadSessionGenerationAsync(CancellationToken.None);

        // Near the top, so the third overflows and the ones after it fit again; then the generation moves.
        int[] increments = [int.MaxValue - 10, 6, 6, -2, 7, 1];
        var applied = await QueuedAsync(database, store, app, () => [.. increments.Select(i => store.IncrementIfCurrentAsync(app, "checked", i, generation, CancellationToken.None))]);
        Assert.Equal<(bool, int?)>([(true, int.MaxValue - 10), (true, int.MaxValue - 4), (true, null), (true, int.MaxValue - 6), (true, null), (true, int.MaxValue - 5)], applied);

        await using (var connection = await database.OpenAsync(CancellationToken.None))
        {
            await connection.ExecuteAsync(null, "UPDATE session_generation SET generation = generation + 1 WHERE id = 1", CancellationToken.None);
        }

        var stale = await QueuedAsync(database, store, app, () => [.. Enumerable.Range(0, 5).Select(_ => store.IncrementIfCurrentAsync(app, "checked", -1, generation, CancellationToken.None))]);
        Assert.All(stale, answer => Assert.Equal((false, (int?)null), answer));
        Assert.Equal(int.MaxValue - 5, await store.GetAsync(app, "checked", CancellationToken.None));
    }

    [SkippableFact]
    public async Task Every_answered_increment_survives_a_crash_of_postgres_the_moment_the_last_is_answered()
    {
        await using var cluster = await PostgresTests.StartClusterAsync();
        int answered;
        await using (var harness = await BackendHarness.StartAsync(BackendHarness.Options(postgres: cluster.ConnectionString)))
        {
            var services = harness.Backend.Services;
            var store = services.GetRequiredService<CounterStore>();
            var app = (await services.GetRequiredService<ApplicationStore>().FindAsync(BackendHarness.AppUuid, CancellationToken.None))!.Id;
            var generation = await services.GetRequiredService<TokenStore>().ReadSessionGenerationAsync(CancellationToken.None);

            // Callers enough to keep both writers busy, so batches commit back to back up to the crash.
            var counts = await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
            {
                var applied = 0;
                for (var i = 0; i < 50; i++)
                {
                    if ((await store.IncrementIfCurrentAsync(app, "durable", 1, generation, CancellationToken.None)).Applied)
                    {
                        applied++;
                    }
                }

                return applied;
            }));
            answered = counts.Sum();
            await cluster.CrashAndRestartAsync();
        }

        await using var connection = new Npgsql.NpgsqlConnection(cluster.ConnectionString);
        await connection.OpenAsync();
        var total = await connection.ScalarAsync(null, "SELECT total FROM counters WHERE counter_key = 'durable'", CancellationToken.None);
        // An increment checked under a generation that moved meanwhile is answered as not applied, and is not.
        Assert.InRange(answered, 32 * 45, 32 * 50);
        Assert.Equal(answered, Convert.ToInt32(total, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The calls made while the counters are locked, so the writer takes them as one batch; their answers.</summary>
    private static async Task<(bool Applied, int? Count)[]> QueuedAsync(Database database, CounterStore store, long app, Func<Task<(bool Applied, int? Count)>[]> calls)
    {
        Task<(bool Applied, int? Count)>[] pending;
        await using (var blocker = await database.OpenAsync(CancellationToken.None))
        {
            await using var transaction = await blocker.BeginTransactionAsync();
            if (database.Dialect == SqlDialect.Postgres)
            {
                await blocker.ExecuteAsync(transaction, "LOCK TABLE counters IN SHARE ROW EXCLUSIVE MODE", CancellationToken.None);
            }

            var plug = Task.Run(() => store.IncrementAsync(app, "plug", 1, CancellationToken.None));
            await Task.Delay(200);
            pending = calls();
            await Task.Delay(300);
            Assert.All(pending, task => Assert.False(task.IsCompleted));
            await transaction.CommitAsync();
        }

        return await Task.WhenAll(pending);
    }

    private static async Task RunAsync(BackendHarness harness)
    {
        var services = harness.Backend.Services;
        var store = services.GetRequiredService<CounterStore>();
        var database = services.GetRequiredService<Database>();
        var app = (await services.GetRequiredService<ApplicationStore>().FindAsync(BackendHarness.AppUuid, CancellationToken.None))!.Id;
        var totals = new Dictionary<string, long>();
        foreach (var calls in new[] { Calls, CallsOnOneCounter, CallsWithAFailure })
        {
            await RunBatchAsync(database, store, app, calls, totals);
        }

        foreach (var (key, total) in totals)
        {
            Assert.Equal(total, await store.GetAsync(app, key, CancellationToken.None));
        }
    }

    private static async Task RunBatchAsync(Database database, CounterStore store, long app, (string Key, int Increment, bool MissingApp)[] calls, Dictionary<string, long> totals)
    {
        // Holding the counters' write lock while the calls queue makes the writer take them as one batch.
        Task<int?>[] pending;
        await using (var blocker = await database.OpenAsync(CancellationToken.None))
        {
            await using var transaction = await blocker.BeginTransactionAsync();
            if (database.Dialect == SqlDialect.Postgres)
            {
                await blocker.ExecuteAsync(transaction, "LOCK TABLE counters IN SHARE ROW EXCLUSIVE MODE", CancellationToken.None);
            }

            // The first increment takes the writer's part and waits for the lock (on SQLite, blocking its thread),
            // so the calls after it queue up in order.
            var plug = Task.Run(() => store.IncrementAsync(app, "plug", 1, CancellationToken.None));
            await Task.Delay(200);
            pending = [.. calls.Select(call => store.IncrementAsync(call.MissingApp ? MissingApplication : app, call.Key, call.Increment, CancellationToken.None))];
            Assert.False(plug.IsCompleted);
            await Task.Delay(300);
            Assert.All(pending, task => Assert.False(task.IsCompleted));
            await transaction.CommitAsync();
        }

        for (var i = 0; i < calls.Length; i++)
        {
            var (key, increment, missingApp) = calls[i];
            if (missingApp)
            {
                await Assert.ThrowsAnyAsync<DbException>(() => pending[i]);
                continue;
            }

            var next = totals.GetValueOrDefault(key) + increment;
            var fits = next is >= int.MinValue and <= int.MaxValue;
            totals[key] = fits ? next : totals.GetValueOrDefault(key);
            Assert.Equal(fits ? (int)next : null, await pending[i]);
        }
    }
}
