namespace Mirrix.Backend.Storage;

/// <summary>Hit counts in fixed time windows, kept in the database so that all instances share them.</summary>
internal sealed class RateLimitStore(Database database)
{
    /// <summary>Hits of the key in the window that is still open at <paramref name="now"/>.</summary>
    public async Task<int> CountAsync(string scopeKey, DateTimeOffset now, TimeSpan window, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var hits = await connection.ScalarAsync(
            null,
            "SELECT hits FROM rate_limits WHERE scope_key = @k AND window_start > @cutoff",
            cancellation,
            ("@k", scopeKey),
            ("@cutoff", (now - window).ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return hits is null ? 0 : Convert.ToInt32(hits, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Counts one hit; a window that has closed starts again at <paramref name="now"/>.</summary>
    public async Task HitAsync(string scopeKey, DateTimeOffset now, TimeSpan window, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var nowMs = now.ToUnixTimeMilliseconds();
        await connection.ExecuteAsync(
            null,
            """
            INSERT INTO rate_limits (scope_key, window_start, hits, expires_at) VALUES (@k, @now, 1, @end)
            ON CONFLICT (scope_key) DO UPDATE SET
                hits = CASE WHEN rate_limits.window_start <= @cutoff THEN 1 ELSE rate_limits.hits + 1 END,
                expires_at = CASE WHEN rate_limits.window_start <= @cutoff THEN @end ELSE rate_limits.expires_at END,
                window_start = CASE WHEN rate_limits.window_start <= @cutoff THEN @now ELSE rate_limits.window_start END
            """,
            cancellation,
            ("@k", scopeKey),
            ("@now", nowMs),
            ("@end", (now + window).ToUnixTimeMilliseconds()),
            ("@cutoff", (now - window).ToUnixTimeMilliseconds())).ConfigureAwait(false);
        await PurgeAsync(connection, now, cancellation).ConfigureAwait(false);
    }

    /// <summary>Deletes every row whose window has closed: a row may name a client address, which is kept no longer than it counts.</summary>
    public async Task PurgeAsync(DateTimeOffset now, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await PurgeAsync(connection, now, cancellation).ConfigureAwait(false);
    }

    private static Task<int> PurgeAsync(System.Data.Common.DbConnection connection, DateTimeOffset now, CancellationToken cancellation) =>
        connection.ExecuteAsync(null, "DELETE FROM rate_limits WHERE expires_at <= @now", cancellation, ("@now", now.ToUnixTimeMilliseconds()));

    public async Task ClearAsync(string scopeKey, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(null, "DELETE FROM rate_limits WHERE scope_key = @k", cancellation, ("@k", scopeKey)).ConfigureAwait(false);
    }
}
