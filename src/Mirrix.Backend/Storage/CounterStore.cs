using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;

namespace Mirrix.Backend.Storage;

/// <summary>
/// Named counters per application, changed atomically so several instances can share them.
/// Increments are group-committed: one writer applies every increment waiting at that moment in one transaction,
/// so concurrent callers share one commit (one flush to disk) instead of queueing for the write lock one by one.
/// Each caller's answer is only given once its increment is committed.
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

    // Creates the row if needed and locks it for this transaction (the no-op update takes the row lock on
    // PostgreSQL, where another instance may be writing the same counter), answering the current total.
    private const string LockSql = """
        INSERT INTO counters (app_id, counter_key, total) VALUES (@a, @k, 0)
        ON CONFLICT (app_id, counter_key) DO UPDATE SET total = counters.total
        RETURNING total
        """;

    private const string StoreSql = "UPDATE counters SET total = @t WHERE app_id = @a AND counter_key = @k";

    private readonly Database database;
    private readonly Channel<PendingIncrement> pending = Channel.CreateUnbounded<PendingIncrement>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;

    public CounterStore(Database database)
    {
        this.database = database;
        writer = Task.Run(WriteAsync);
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
    public Task<int?> IncrementAsync(long applicationId, string key, int increment, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        var item = new PendingIncrement(applicationId, key, increment);
        if (!pending.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(CounterStore));
        }

        return item.Result.Task;
    }

    /// <summary>Applies what is already queued, then stops the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        pending.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }

    private async Task WriteAsync()
    {
        var batch = new List<PendingIncrement>();
        while (await pending.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && pending.Reader.TryRead(out var item))
            {
                batch.Add(item);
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
    }

    /// <summary>One statement in its own transaction: no more work than before batching when callers come one at a time.</summary>
    private async Task ApplyAloneAsync(PendingIncrement item)
    {
        try
        {
            await using var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            var total = await connection.ScalarAsync(
                null,
                IncrementSql,
                CancellationToken.None,
                ("@a", item.ApplicationId),
                ("@k", item.Key),
                ("@i", (long)item.Increment)).ConfigureAwait(false);
            item.Result.TrySetResult(total is null ? null : Convert.ToInt32(total, CultureInfo.InvariantCulture));
        }
#pragma warning disable CA1031 // The caller gets the failure; the writer must go on for everyone else.
        catch (Exception failure)
#pragma warning restore CA1031
        {
            item.Result.TrySetException(failure);
        }
    }

    /// <summary>
    /// Applies the batch in one transaction, the increments of each counter in arrival order, so every caller gets
    /// the answer it would have had alone. False when a statement failed, so nothing was applied and no caller
    /// answered; a failed commit fails every caller instead, since it may have been applied after all.
    /// </summary>
    private async Task<bool> TryApplyTogetherAsync(List<PendingIncrement> batch)
    {
        // Counters are locked in one order everywhere, so two instances' batches cannot deadlock.
        var counters = batch
            .GroupBy(item => (item.ApplicationId, item.Key))
            .OrderBy(group => group.Key.ApplicationId)
            .ThenBy(group => group.Key.Key, StringComparer.Ordinal)
            .ToList();
        var answers = new int?[batch.Count];
        var positions = new Dictionary<PendingIncrement, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < batch.Count; i++)
        {
            positions[batch[i]] = i;
        }

        var committing = false;
        try
        {
            await using var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(CancellationToken.None).ConfigureAwait(false);
            foreach (var counter in counters)
            {
                var (applicationId, key) = counter.Key;
                var start = Convert.ToInt64(
                    await connection.ScalarAsync(transaction, LockSql, CancellationToken.None, ("@a", applicationId), ("@k", key)).ConfigureAwait(false),
                    CultureInfo.InvariantCulture);
                var total = start;
                foreach (var item in counter)
                {
                    var next = total + item.Increment;
                    if (next is < int.MinValue or > int.MaxValue)
                    {
                        answers[positions[item]] = null;
                        continue;
                    }

                    total = next;
                    answers[positions[item]] = (int)total;
                }

                if (total != start)
                {
                    await connection.ExecuteAsync(transaction, StoreSql, CancellationToken.None, ("@t", total), ("@a", applicationId), ("@k", key)).ConfigureAwait(false);
                }
            }

            committing = true;
            await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // Each caller gets the failure, or its increment is retried alone.
        catch (Exception failure) when (committing)
        {
            foreach (var item in batch)
            {
                item.Result.TrySetException(failure);
            }

            return true;
        }
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Result.TrySetResult(answers[i]);
        }

        return true;
    }

    private sealed class PendingIncrement(long applicationId, string key, int increment)
    {
        public long ApplicationId { get; } = applicationId;

        public string Key { get; } = key;

        public int Increment { get; } = increment;

        // Callers continue on the thread pool, never on the writer's own loop.
        public TaskCompletionSource<int?> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
