namespace Mirrix.Backend.Storage;

/// <summary>Named counters per application, changed atomically so several instances can share them.</summary>
internal sealed class CounterStore(Database database)
{
    public async Task<int> GetAsync(long applicationId, string key, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var total = await connection.ScalarAsync(
            null,
            "SELECT total FROM counters WHERE app_id = @a AND counter_key = @k",
            cancellation,
            ("@a", applicationId),
            ("@k", key)).ConfigureAwait(false);
        return total is null ? 0 : Convert.ToInt32(total, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Adds the increment and answers the new count, or <c>null</c> when the count would leave the 32-bit range.</summary>
    public async Task<int?> IncrementAsync(long applicationId, string key, int increment, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var total = await connection.ScalarAsync(
            null,
            """
            INSERT INTO counters (app_id, counter_key, total) VALUES (@a, @k, @i)
            ON CONFLICT (app_id, counter_key) DO UPDATE SET total = counters.total + excluded.total
            WHERE counters.total + excluded.total BETWEEN -2147483648 AND 2147483647
            RETURNING total
            """,
            cancellation,
            ("@a", applicationId),
            ("@k", key),
            ("@i", (long)increment)).ConfigureAwait(false);
        return total is null ? null : Convert.ToInt32(total, System.Globalization.CultureInfo.InvariantCulture);
    }
}
