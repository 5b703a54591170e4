namespace Mirrix.Backend.Storage;

/// <summary>
/// Best scores per application, child and slot; a child's credit is the sum of their best scores, kept in the
/// credits table by triggers on ranks. Saves are group-committed (<see cref="GroupCommit{T}"/>): those waiting at one
/// moment share one transaction instead of queueing for SQLite's write lock one by one, each answered after the commit.
/// </summary>
internal sealed class RankingStore : IAsyncDisposable
{
    /// <summary>Bounds one transaction's work, so a burst does not hold the write lock for long.</summary>
    private const int MaxBatch = 256;

    private const string SaveSql = """
        INSERT INTO ranks (app_id, user_id, slot_number, best_score, saves, updated_at) VALUES (@a, @u, @s, @score, 1, @t)
        ON CONFLICT (app_id, user_id, slot_number) DO UPDATE SET
            best_score = CASE WHEN excluded.best_score > ranks.best_score THEN excluded.best_score ELSE ranks.best_score END,
            saves = ranks.saves + 1,
            updated_at = excluded.updated_at
        """;

    private const string CreditSql = "SELECT credit FROM credits WHERE app_id = @a AND user_id = @u";

    private readonly Database database;
    private readonly TimeProvider clock;
    private readonly GroupCommit<PendingSave> saves;

    public RankingStore(Database database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
        saves = new GroupCommit<PendingSave>(WriteBatchAsync, static (item, failure) => item.Result.TrySetException(failure), MaxBatch);
    }

    /// <summary>Keeps the score if it beats the slot's best, and answers the child's credit afterwards.</summary>
    public async Task<long> SaveAsync(long applicationId, long userId, int slotNumber, int score, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        var item = new PendingSave(applicationId, userId, slotNumber, score, clock.GetUtcNow().ToUnixTimeMilliseconds());
        await saves.EnqueueAsync(item).ConfigureAwait(false);
        return await item.Result.Task.ConfigureAwait(false);
    }

    /// <summary>Waits until the saves already queued are written; later ones are refused.</summary>
    public ValueTask DisposeAsync() => saves.DisposeAsync();

    /// <summary>The batch in one transaction; if a statement fails, each save is tried alone so one bad save fails only its own caller.</summary>
    private async Task WriteBatchAsync(List<PendingSave> batch)
    {
        if (batch.Count == 1 || !await TryWriteAsync(batch, alone: false).ConfigureAwait(false))
        {
            foreach (var item in batch)
            {
                await TryWriteAsync([item], alone: true).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// False when a statement of a batch failed before the commit, so nothing was written and nobody answered. A
    /// failed commit, or any failure <paramref name="alone"/>, fails the callers instead: as without batching.
    /// </summary>
    private async Task<bool> TryWriteAsync(List<PendingSave> batch, bool alone)
    {
        var credits = new long[batch.Count];
        var committing = false;
        try
        {
            await using var connection = await database.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(CancellationToken.None).ConfigureAwait(false);
            // Compiled once per batch, run for every save. Children in one order everywhere, so two instances' batches
            // do not lock each other's credits crosswise; a child's own saves in arrival order, so each credit is
            // the one its caller would have had alone.
            await using var save = connection.Sql(transaction, SaveSql, ("@a", null), ("@u", null), ("@s", null), ("@score", null), ("@t", null));
            await using var credit = connection.Sql(transaction, CreditSql, ("@a", null), ("@u", null));
            foreach (var i in Enumerable.Range(0, batch.Count).OrderBy(i => batch[i].ApplicationId).ThenBy(i => batch[i].UserId))
            {
                var item = batch[i];
                save.Parameters["@a"].Value = item.ApplicationId;
                save.Parameters["@u"].Value = item.UserId;
                save.Parameters["@s"].Value = item.SlotNumber;
                save.Parameters["@score"].Value = item.Score;
                save.Parameters["@t"].Value = item.SavedAt;
                await save.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
                credit.Parameters["@a"].Value = item.ApplicationId;
                credit.Parameters["@u"].Value = item.UserId;
                credits[i] = Convert.ToInt64(await credit.ExecuteScalarAsync(CancellationToken.None).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            }

            committing = true;
            await transaction.CommitAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception failure) when (committing || alone)
        {
            foreach (var item in batch)
            {
                item.Result.TrySetException(failure);
            }

            return true;
        }
        catch (Exception)
        {
            return false;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Result.TrySetResult(credits[i]);
        }

        return true;
    }

    public async Task<IReadOnlyList<RankingEntry>> TopAsync(long applicationId, int count, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = connection.Sql(
            null,
            """
            SELECT u.nick, c.credit
            FROM credits c JOIN users u ON u.id = c.user_id
            WHERE c.app_id = @a
            ORDER BY c.credit DESC, c.user_id
            LIMIT @n
            """,
            ("@a", applicationId),
            ("@n", count));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        var entries = new List<RankingEntry>();
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            entries.Add(new RankingEntry(reader.GetString(0), Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)));
        }

        return entries;
    }

    private sealed class PendingSave(long applicationId, long userId, int slotNumber, int score, long savedAt)
    {
        public long ApplicationId { get; } = applicationId;

        public long UserId { get; } = userId;

        public int SlotNumber { get; } = slotNumber;

        public int Score { get; } = score;

        public long SavedAt { get; } = savedAt;

        // Callers continue on the thread pool, never on the writer's own loop.
        public TaskCompletionSource<long> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
