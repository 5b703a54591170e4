namespace Mirrix.Backend.Storage;

/// <summary>
/// Best scores per application, child and slot; a child's credit is the sum of their best scores, kept in the
/// credits table by triggers on ranks.
/// </summary>
internal sealed class RankingStore(Database database, TimeProvider clock)
{
    /// <summary>Keeps the score if it beats the slot's best, and answers the child's credit afterwards.</summary>
    public async Task<long> SaveAsync(long applicationId, long userId, int slotNumber, int score, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(
            transaction,
            """
            INSERT INTO ranks (app_id, user_id, slot_number, best_score, saves, updated_at) VALUES (@a, @u, @s, @score, 1, @t)
            ON CONFLICT (app_id, user_id, slot_number) DO UPDATE SET
                best_score = CASE WHEN excluded.best_score > ranks.best_score THEN excluded.best_score ELSE ranks.best_score END,
                saves = ranks.saves + 1,
                updated_at = excluded.updated_at
            """,
            cancellation,
            ("@a", applicationId),
            ("@u", userId),
            ("@s", slotNumber),
            ("@score", score),
            ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false);
        var credit = await connection.ScalarAsync(
            transaction,
            "SELECT credit FROM credits WHERE app_id = @a AND user_id = @u",
            cancellation,
            ("@a", applicationId),
            ("@u", userId)).ConfigureAwait(false);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        return Convert.ToInt64(credit, System.Globalization.CultureInfo.InvariantCulture);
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
}
