namespace Mirrix.Backend.Storage;

/// <summary>Hit counts in fixed time windows, kept in the database so that all instances share them.</summary>
internal sealed class RateLimitStore(Database database)
{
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

    /// <summary>
    /// Counts one hit unless the key already has <paramref name="limit"/> in its open window; <c>null</c> when it had.
    /// One statement decides and counts, so parallel requests (and instances) take the hits one by one, as if in turn.
    /// </summary>
    public async Task<RateLimitHit?> TryTakeAsync(string scopeKey, int limit, DateTimeOffset now, TimeSpan window, CancellationToken cancellation)
    {
        if (limit <= 0)
        {
            return null;
        }

        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var windowStart = await connection.ScalarAsync(
            null,
            """
            INSERT INTO rate_limits (scope_key, window_start, hits, expires_at) VALUES (@k, @now, 1, @end)
            ON CONFLICT (scope_key) DO UPDATE SET
                hits = CASE WHEN rate_limits.window_start <= @cutoff THEN 1 ELSE rate_limits.hits + 1 END,
                expires_at = CASE WHEN rate_limits.window_start <= @cutoff THEN @end ELSE rate_limits.expires_at END,
                window_start = CASE WHEN rate_limits.window_start <= @cutoff THEN @now ELSE rate_limits.window_start END
            WHERE rate_limits.window_start <= @cutoff OR rate_limits.hits < @limit
            RETURNING window_start
            """,
            cancellation,
            ("@k", scopeKey),
            ("@now", now.ToUnixTimeMilliseconds()),
            ("@end", (now + window).ToUnixTimeMilliseconds()),
            ("@cutoff", (now - window).ToUnixTimeMilliseconds()),
            ("@limit", limit)).ConfigureAwait(false);
        await PurgeAsync(connection, now, cancellation).ConfigureAwait(false);
        return windowStart is null ? null : new RateLimitHit(scopeKey, Convert.ToInt64(windowStart, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Gives a hit back, unless its window has closed and a new one begun since.</summary>
    public async Task ReleaseAsync(RateLimitHit hit, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(
            null,
            "UPDATE rate_limits SET hits = hits - 1 WHERE scope_key = @k AND window_start = @start AND hits > 0",
            cancellation,
            ("@k", hit.ScopeKey),
            ("@start", hit.WindowStart)).ConfigureAwait(false);
    }

    /// <summary>Keeps a marker for the key until <paramref name="lifetime"/> from now, starting its time again if it exists.</summary>
    public async Task MarkAsync(string scopeKey, DateTimeOffset now, TimeSpan lifetime, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(
            null,
            """
            INSERT INTO rate_limits (scope_key, window_start, hits, expires_at) VALUES (@k, @now, 1, @end)
            ON CONFLICT (scope_key) DO UPDATE SET window_start = @now, hits = 1, expires_at = @end
            """,
            cancellation,
            ("@k", scopeKey),
            ("@now", now.ToUnixTimeMilliseconds()),
            ("@end", (now + lifetime).ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    public async Task<bool> IsMarkedAsync(string scopeKey, DateTimeOffset now, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        return await connection.ScalarAsync(
            null,
            "SELECT 1 FROM rate_limits WHERE scope_key = @k AND expires_at > @now",
            cancellation,
            ("@k", scopeKey),
            ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false) is not null;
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
