using System.Data.Common;
using System.Globalization;

namespace Mirrix.Backend.Storage;

/// <summary>
/// Named counters per application, changed atomically so several instances can share them. Increments are
/// group-committed (<see cref="GroupCommit{T}"/>): the increments waiting at one moment are applied in one
/// transaction. Each caller's answer is only given once its increment is committed.
/// </summary>
internal sealed class CounterStore : IAsyncDisposable
{
    /// <summary>Bounds one transaction's work, so a burst does not hold the write lock for long.</summary>
    private const int MaxBatch = 512;

    private const string MinTotal = "-2147483648";
    private const string MaxTotal = "2147483647";

    private const string IncrementSql = $"""
        INSERT INTO counters (app_id, counter_key, total) VALUES (@a, @k, @i)
        ON CONFLICT (app_id, counter_key) DO UPDATE SET total = counters.total + excluded.total
        WHERE counters.total + excluded.total BETWEEN {MinTotal} AND {MaxTotal}
        RETURNING total
        """;

    // A whole run of increments whose running totals, from the current one, stay within the range (@lo and @hi
    // are the lowest and highest running sums); no row when some step might leave it.
    private const string RunSql = $"""
        INSERT INTO counters (app_id, counter_key, total) VALUES (@a, @k, @s)
        ON CONFLICT (app_id, counter_key) DO UPDATE SET total = counters.total + excluded.total
        WHERE counters.total + @lo >= {MinTotal} AND counters.total + @hi <= {MaxTotal}
        RETURNING total
        """;

    // Creates the row if needed and locks it for this transaction (the no-op update takes the row lock on
    // PostgreSQL, where another instance may be writing the same counter), answering the current total.
    private const string LockSql = """
        INSERT INTO counters (app_id, counter_key, total) VALUES (@a, @k, 0)
        ON CONFLICT (app_id, counter_key) DO UPDATE SET total = counters.total
        RETURNING total
        """;

    // RunSql, applied only while the session generation is still @g; one row: the generation, and the new total
    // (null when not applied: the generation moved, or a step might leave the range).
    private const string CheckedRunSql = $"""
        WITH current AS (SELECT generation FROM session_generation WHERE id = 1),
        applied AS (
            INSERT INTO counters (app_id, counter_key, total) SELECT @a, @k, @s FROM current WHERE generation = @g
            ON CONFLICT (app_id, counter_key) DO UPDATE SET total = counters.total + excluded.total
            WHERE counters.total + @lo >= {MinTotal} AND counters.total + @hi <= {MaxTotal}
            RETURNING total)
        SELECT (SELECT generation FROM current), (SELECT total FROM applied)
        """;

    // A transaction that writes to the log (here a message no reader uses) commits synchronously: it returns only
    // once the log is on disk up to its commit, so every commit made before it is durable too. (One that only
    // takes a transaction id writes nothing, and its commit does not wait for the disk.)
    private const string FlushSql = "SELECT pg_logical_emit_message(true, 'mirrix-flush', '')";

    private const string StoreSql = "UPDATE counters SET total = @t WHERE app_id = @a AND counter_key = @k";

    private readonly Database database;
    private readonly GroupCommit<PendingIncrement> commits;

    /// <summary>Batches applied on PostgreSQL that wait for the disk before their callers are answered.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Task> flushes = new();
    private long lastFlush;

    /// <summary>Only the one writer at a time uses it (see <see cref="ApplierAsync"/>).</summary>
    private DbConnection? applier;

    public CounterStore(Database database)
    {
        this.database = database;
        commits = new GroupCommit<PendingIncrement>(WriteBatchAsync, static (item, failure) => item.Result.TrySetException(failure), MaxBatch);
    }

    public async Task<int> GetAsync(long applicationId, string key, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var total = await connection.ScalarAsync(
            null,
            "SELECT total FROM counters WHERE app_id = @a AND counter_key = @k",
            cancellation,
            ("@a", applicationId),
            ("@k", key)).ConfigureAwait(false);
        return total is null ? 0 : Convert.ToInt32(total, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds the increment and answers the new count, or <c>null</c> when the count would leave the 32-bit range.
    /// Once queued, the increment is applied even if the caller stops waiting, like a statement already sent.
    /// </summary>
    public async Task<int?> IncrementAsync(long applicationId, string key, int increment, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        var item = new PendingIncrement(applicationId, key, increment, null);
        await commits.EnqueueAsync(item).ConfigureAwait(false);
        return await item.Result.Task.ConfigureAwait(false);
    }

    /// <summary>
    /// As <see cref="IncrementAsync"/>, but only while the session generation is still <paramref name="generation"/>
    /// when the writer takes the increment up; not applied (and nothing changed) when it has moved since.
    /// </summary>
    public async Task<(bool Applied, int? Count)> IncrementIfCurrentAsync(long applicationId, string key, int increment, long generation, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        var item = new PendingIncrement(applicationId, key, increment, generation);
        await commits.EnqueueAsync(item).ConfigureAwait(false);
        var count = await item.Result.Task.ConfigureAwait(false);
        return (!item.IsStale, count);
    }

    /// <summary>Waits until what is already queued is written; later increments are refused.</summary>
    public async ValueTask DisposeAsync()
    {
        await commits.DisposeAsync().ConfigureAwait(false);
        await Task.WhenAll(flushes.Values).ConfigureAwait(false);
        await DropApplierAsync().ConfigureAwait(false);
    }

    /// <summary>Answers the increments made under a session generation that has moved since, and leaves them out.</summary>
    private async Task LeaveOutStaleAsync(List<PendingIncrement> batch)
    {
        if (!batch.Exists(static item => item.Generation is not null))
        {
            return;
        }

        var current = await database.RunPreparedAsync(
            "SELECT generation FROM session_generation WHERE id = 1",
            [],
            async command => Convert.ToInt64(await command.ExecuteScalarAsync(CancellationToken.None).ConfigureAwait(false), CultureInfo.InvariantCulture),
            CancellationToken.None).ConfigureAwait(false);
        batch.RemoveAll(item =>
        {
            if (item.Generation is not { } generation || generation == current)
            {
                return false;
            }

            item.IsStale = true;
            item.Result.TrySetResult(null);
            return true;
        });
    }

    /// <summary>Applies one batch; a failure that escapes fails the whole batch's callers.</summary>
    private async Task WriteBatchAsync(List<PendingIncrement> batch)
    {
        if (database.Dialect == SqlDialect.Postgres && await TryApplyCheckedRunAsync(batch).ConfigureAwait(false))
        {
            return;
        }

        await LeaveOutStaleAsync(batch).ConfigureAwait(false);
        if (batch.Count == 0)
        {
            return;
        }

        if (batch.Count == 1)
        {
            await ApplyAloneAsync(batch[0]).ConfigureAwait(false);
        }
        else if (!await TryApplyTogetherAsync(batch).ConfigureAwait(false))
        {
            // One bad increment (say, of an application deleted meanwhile) must not fail the others.
            foreach (var item in batch)
            {
                await ApplyAloneAsync(item).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// On PostgreSQL, a batch of one counter's increments all checked under one session generation (what a busy
    /// counter's batches are) is applied by one statement that also reads the generation, instead of a read on a
    /// connection of its own and then the statement: one round trip to the server fewer per batch, which was a third
    /// of the writer's time. Its transaction commits without waiting for the disk, so the row's lock is released at
    /// once instead of after the flush (which held every other batch of this counter, here or on another instance,
    /// for the flush's length); then <see cref="FlushSql"/> is committed on another connection while the writer
    /// already applies the next batch, and only then are this batch's callers answered: nobody hears of an increment
    /// before it is on disk, and the flushes of batches in a row are one write to the disk where they overlap (a
    /// later batch's callers may hear first: their flush covers the earlier batch too). A
    /// reader may see a new total a moment before it is on disk; should the server fail in that moment, the batch's
    /// callers get an error, never a success. False (nothing done) for any other batch.
    /// </summary>
    private async Task<bool> TryApplyCheckedRunAsync(List<PendingIncrement> batch)
    {
        var first = batch[0];
        if (first.Generation is not { } generation
            || !batch.TrueForAll(item => item.Generation == generation && item.ApplicationId == first.ApplicationId && string.Equals(item.Key, first.Key, StringComparison.Ordinal)))
        {
            return false;
        }

        var run = new CounterRun(first.ApplicationId, first.Key, batch);
        if (RangeOf(run) is not var (sum, lowest, highest))
        {
            return false;
        }

        long current;
        object? total;
        try
        {
            var connection = await ApplierAsync().ConfigureAwait(false);
            await using var command = connection.Sql(null, CheckedRunSql, ("@a", run.ApplicationId), ("@k", run.Key), ("@s", sum), ("@lo", lowest), ("@hi", highest), ("@g", generation));
            await using var reader = await command.ExecuteReaderAsync(CancellationToken.None).ConfigureAwait(false);
            await reader.ReadAsync(CancellationToken.None).ConfigureAwait(false);
            current = reader.GetInt64(0);
            total = reader.IsDBNull(1) ? null : reader.GetValue(1);
        }
        catch (Exception failure)
        {
            await DropApplierAsync().ConfigureAwait(false);

            // One statement, as a lone increment is: it may have been applied, so its callers fail.
            foreach (var item in batch)
            {
                item.Result.TrySetException(failure);
            }

            return true;
        }

        if (current != generation || total is null)
        {
            // Nothing was written: nothing to wait for.
            if (total is null && current == generation)
            {
                // Some step might leave the range: worked out step by step, as any batch is.
                return false;
            }

            foreach (var item in batch)
            {
                item.IsStale = true;
                item.Result.TrySetResult(null);
            }

            return true;
        }

        AnswerRun(run, Convert.ToInt64(total, CultureInfo.InvariantCulture) - sum);

        // The writer moves on to the next batch while this one waits for the disk.
        var id = Interlocked.Increment(ref lastFlush);
        var flushing = AnswerOnceFlushedAsync(id, batch, run.Answers);
        flushes[id] = flushing;
        if (flushing.IsCompleted)
        {
            flushes.TryRemove(id, out _);
        }

        return true;
    }

    /// <summary>Commits <see cref="FlushSql"/> on a connection of its own, then answers the batch's callers.</summary>
    private async Task AnswerOnceFlushedAsync(long id, List<PendingIncrement> batch, int?[] answers)
    {
        try
        {
            await using var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            await connection.ExecuteAsync(null, FlushSql, CancellationToken.None).ConfigureAwait(false);
            for (var i = 0; i < batch.Count; i++)
            {
                batch[i].Result.TrySetResult(answers[i]);
            }
        }
        catch (Exception failure)
        {
            // Applied, but perhaps not on disk: as a failed commit, its callers fail.
            foreach (var item in batch)
            {
                item.Result.TrySetException(failure);
            }
        }
        finally
        {
            flushes.TryRemove(id, out _);
        }
    }

    /// <summary>
    /// The writer's own connection for checked batches, kept open with commits that do not wait for the disk (a
    /// session setting, so the connection never goes back to the pool with it): one statement a batch instead of
    /// four, begin, the setting for the transaction, the statement and the commit, which took ~0.47 ms a batch.
    /// </summary>
    private async Task<DbConnection> ApplierAsync()
    {
        if (applier is { State: System.Data.ConnectionState.Open })
        {
            return applier;
        }

        await DropApplierAsync().ConfigureAwait(false);
        var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            await connection.ExecuteAsync(null, "SET synchronous_commit = off", CancellationToken.None).ConfigureAwait(false);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        applier = connection;
        return connection;
    }

    /// <summary>Closes the writer's connection, resetting its setting first, in case the pool takes it back.</summary>
    private async Task DropApplierAsync()
    {
        if (applier is not { } connection)
        {
            return;
        }

        applier = null;
        try
        {
            await connection.ExecuteAsync(null, "RESET synchronous_commit", CancellationToken.None).ConfigureAwait(false);
            await connection.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Only a broken connection fails to reset, and the pool drops a broken connection.
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>One statement in its own transaction: no more work than before batching when callers come one at a time.</summary>
    private async Task ApplyAloneAsync(PendingIncrement item)
    {
        try
        {
            var total = await ScalarPreparedAsync(IncrementSql, [("@a", item.ApplicationId), ("@k", item.Key), ("@i", (long)item.Increment)]).ConfigureAwait(false);
            item.Result.TrySetResult(total is null ? null : Convert.ToInt32(total, CultureInfo.InvariantCulture));
        }
        catch (Exception failure)
        {
            item.Result.TrySetException(failure);
        }
    }

    /// <summary>
    /// Applies the batch, the increments of each counter in arrival order, so every caller gets the answer it would
    /// have had alone. False when a statement failed, so nothing was applied and no caller answered; a failed
    /// commit fails its callers instead, since it may have been applied after all.
    /// </summary>
    private async Task<bool> TryApplyTogetherAsync(List<PendingIncrement> batch)
    {
        // Counters are changed in one order everywhere, so two instances' batches cannot deadlock.
        var counters = batch
            .GroupBy(item => (item.ApplicationId, item.Key))
            .OrderBy(group => group.Key.ApplicationId)
            .ThenBy(group => group.Key.Key, StringComparer.Ordinal)
            .Select(group => new CounterRun(group.Key.ApplicationId, group.Key.Key, [.. group]))
            .ToList();

        // Usually one statement per counter: its whole run when no step can leave the range. A run that might
        // overflow somewhere in the middle is worked out step by step on the locked row afterwards.
        var stepwise = counters.Count == 1
            ? await ApplyLoneRunAsync(counters[0]).ConfigureAwait(false)
            : await TryApplyAsync(counters, ApplyRunAtOnceAsync).ConfigureAwait(false);
        if (stepwise is null)
        {
            return false;
        }

        if (stepwise.Count > 0 && await TryApplyAsync(stepwise, ApplyRunStepwiseAsync).ConfigureAwait(false) is null)
        {
            foreach (var item in stepwise.SelectMany(run => run.Items))
            {
                await ApplyAloneAsync(item).ConfigureAwait(false);
            }
        }

        return true;
    }

    /// <summary>
    /// A lone counter's run by one statement, on a kept SQLite connection where it is already compiled (opening a
    /// connection set its pragmas and compiled the statement again, every batch); answers the run when a step might
    /// leave the range, for the next step. A statement that fails fails its callers: it may have been applied.
    /// </summary>
    private async Task<List<CounterRun>> ApplyLoneRunAsync(CounterRun run)
    {
        if (RangeOf(run) is not var (sum, lowest, highest))
        {
            return [run];
        }

        object? total;
        try
        {
            total = await ScalarPreparedAsync(RunSql, [("@a", run.ApplicationId), ("@k", run.Key), ("@s", sum), ("@lo", lowest), ("@hi", highest)]).ConfigureAwait(false);
        }
        catch (Exception failure)
        {
            foreach (var item in run.Items)
            {
                item.Result.TrySetException(failure);
            }

            return [];
        }

        if (total is null)
        {
            return [run];
        }

        AnswerRun(run, Convert.ToInt64(total, CultureInfo.InvariantCulture) - sum);
        for (var i = 0; i < run.Items.Count; i++)
        {
            run.Items[i].Result.TrySetResult(run.Answers[i]);
        }

        return [];
    }

    private Task<object?> ScalarPreparedAsync(string sql, (string Name, object? Value)[] parameters) =>
        database.RunPreparedAsync(
            sql,
            parameters,
            async command => await command.ExecuteScalarAsync(CancellationToken.None).ConfigureAwait(false) is var value and not DBNull ? value : null,
            CancellationToken.None);

    /// <summary>
    /// Applies the runs in one transaction and answers their callers after the commit; answers the runs left for the
    /// next step, or null when a statement failed and nothing was applied. A failed commit fails the callers instead.
    /// </summary>
    private async Task<List<CounterRun>?> TryApplyAsync(List<CounterRun> runs, Func<DbConnection, DbTransaction?, CounterRun, Task<bool>> apply)
    {
        var left = new List<CounterRun>();
        var committing = false;
        try
        {
            await using var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(CancellationToken.None).ConfigureAwait(false);
            foreach (var run in runs)
            {
                if (!await apply(connection, transaction, run).ConfigureAwait(false))
                {
                    left.Add(run);
                }
            }

            committing = true;
            await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception failure) when (committing)
        {
            foreach (var item in runs.SelectMany(run => run.Items))
            {
                item.Result.TrySetException(failure);
            }

            return [];
        }
        catch (Exception)
        {
            // A statement failed before the commit: nothing was applied, each increment is retried alone.
            return null;
        }

        foreach (var run in runs.Except(left))
        {
            for (var i = 0; i < run.Items.Count; i++)
            {
                run.Items[i].Result.TrySetResult(run.Answers[i]);
            }
        }

        return left;
    }

    /// <summary>The whole run in one statement, when no step can leave the range; false (nothing changed) when one might.</summary>
    private static async Task<bool> ApplyRunAtOnceAsync(DbConnection connection, DbTransaction? transaction, CounterRun run)
    {
        if (RangeOf(run) is not var (sum, lowest, highest))
        {
            return false;
        }

        var total = await connection.ScalarAsync(
            transaction,
            RunSql,
            CancellationToken.None,
            ("@a", run.ApplicationId),
            ("@k", run.Key),
            ("@s", sum),
            ("@lo", lowest),
            ("@hi", highest)).ConfigureAwait(false);
        if (total is null)
        {
            return false;
        }

        AnswerRun(run, Convert.ToInt64(total, CultureInfo.InvariantCulture) - sum);
        return true;
    }

    /// <summary>The run's sum and its lowest and highest running sums; null when it cannot fit even from 0, where a new counter starts.</summary>
    private static (long Sum, long Lowest, long Highest)? RangeOf(CounterRun run)
    {
        long sum = 0, lowest = 0, highest = 0;
        foreach (var item in run.Items)
        {
            sum += item.Increment;
            lowest = Math.Min(lowest, sum);
            highest = Math.Max(highest, sum);
        }

        return lowest < int.MinValue || highest > int.MaxValue ? null : (sum, lowest, highest);
    }

    /// <summary>Each caller's count: the total before the run plus the increments up to its own.</summary>
    private static void AnswerRun(CounterRun run, long before)
    {
        var count = before;
        for (var i = 0; i < run.Items.Count; i++)
        {
            count += run.Items[i].Increment;
            run.Answers[i] = (int)count;
        }
    }

    /// <summary>Step by step on the locked row: a step that would leave the range is refused and the next ones go on from there.</summary>
    private static async Task<bool> ApplyRunStepwiseAsync(DbConnection connection, DbTransaction? transaction, CounterRun run)
    {
        var start = Convert.ToInt64(
            await connection.ScalarAsync(transaction, LockSql, CancellationToken.None, ("@a", run.ApplicationId), ("@k", run.Key)).ConfigureAwait(false),
            CultureInfo.InvariantCulture);
        var total = start;
        for (var i = 0; i < run.Items.Count; i++)
        {
            var next = total + run.Items[i].Increment;
            if (next is < int.MinValue or > int.MaxValue)
            {
                run.Answers[i] = null;
                continue;
            }

            total = next;
            run.Answers[i] = (int)total;
        }

        if (total != start)
        {
            await connection.ExecuteAsync(transaction, StoreSql, CancellationToken.None, ("@t", total), ("@a", run.ApplicationId), ("@k", run.Key)).ConfigureAwait(false);
        }

        return true;
    }

    /// <summary>The waiting increments of one counter, in arrival order, and their answers once worked out.</summary>
    private sealed class CounterRun(long applicationId, string key, List<PendingIncrement> items)
    {
        public long ApplicationId { get; } = applicationId;

        public string Key { get; } = key;

        public List<PendingIncrement> Items { get; } = items;

        public int?[] Answers { get; } = new int?[items.Count];
    }

    private sealed class PendingIncrement(long applicationId, string key, int increment, long? generation)
    {
        /// <summary>The session generation the increment's token was checked under, if it must still be current.</summary>
        public long? Generation { get; } = generation;

        /// <summary>Not applied: the generation had moved.</summary>
        public bool IsStale { get; set; }

        public long ApplicationId { get; } = applicationId;

        public string Key { get; } = key;

        public int Increment { get; } = increment;

        // Callers continue on the thread pool, never on the writer's own loop.
        public TaskCompletionSource<int?> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
