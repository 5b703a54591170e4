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
        await PurgeAsync(connection, null, now, cancellation).ConfigureAwait(false);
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
        RateLimitHit? hit;
        await using (var command = connection.Sql(null, TakeSql))
        {
            hit = await TryTakeAsync(command, scopeKey, limit, now, window, cancellation).ConfigureAwait(false);
        }

        await PurgeAsync(connection, null, now, cancellation).ConfigureAwait(false);
        return hit;
    }

    /// <summary>The statement of <see cref="TryTakeAsync(System.Data.Common.DbCommand, string, int, DateTimeOffset, TimeSpan, CancellationToken)"/>.</summary>
    public const string TakeSql = """
        INSERT INTO rate_limits (scope_key, window_start, hits, expires_at) VALUES (@k, @now, 1, @end)
        ON CONFLICT (scope_key) DO UPDATE SET
            hits = CASE WHEN rate_limits.window_start <= @cutoff THEN 1 ELSE rate_limits.hits + 1 END,
            expires_at = CASE WHEN rate_limits.window_start <= @cutoff THEN @end ELSE rate_limits.expires_at END,
            window_start = CASE WHEN rate_limits.window_start <= @cutoff THEN @now ELSE rate_limits.window_start END
        WHERE rate_limits.window_start <= @cutoff OR rate_limits.hits < @limit
        RETURNING window_start
        """;

    /// <summary>
    /// The same on a command of <see cref="TakeSql"/> in the caller's transaction, which commits it with the caller's
    /// other writes; purges nothing. The command can be run again for the next key without being compiled again.
    /// </summary>
    public static async Task<RateLimitHit?> TryTakeAsync(System.Data.Common.DbCommand command, string scopeKey, int limit, DateTimeOffset now, TimeSpan window, CancellationToken cancellation)
    {
        if (limit <= 0)
        {
            return null;
        }

        BindTake(command.Parameters, command.CreateParameter, scopeKey, limit, now, window);
        var windowStart = await command.ExecuteScalarAsync(cancellation).ConfigureAwait(false);
        return windowStart is null or DBNull ? null : new RateLimitHit(scopeKey, Convert.ToInt64(windowStart, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Sets the parameters of <see cref="TakeSql"/>, adding them the first time.</summary>
    public static void BindTake(System.Data.Common.DbParameterCollection parameters, Func<System.Data.Common.DbParameter> create, string scopeKey, int limit, DateTimeOffset now, TimeSpan window)
    {
        foreach (var (name, value) in new (string, object)[] { ("@k", scopeKey), ("@now", now.ToUnixTimeMilliseconds()), ("@end", (now + window).ToUnixTimeMilliseconds()), ("@cutoff", (now - window).ToUnixTimeMilliseconds()), ("@limit", limit) })
        {
            if (!parameters.Contains(name))
            {
                var parameter = create();
                parameter.ParameterName = name;
                parameters.Add(parameter);
            }

            parameters[name].Value = value;
        }
    }

    /// <summary>
    /// Takes an attempt that is decided later (<see cref="SettleAsync"/>), unless the failures and the undecided
    /// attempts of the open window already reach <paramref name="limit"/>; <c>null</c> when they do. One statement
    /// decides and counts, so parallel attempts (and instances) can never together pass the limit.
    /// </summary>
    public async Task<RateLimitHit?> TryReserveAsync(string scopeKey, int limit, DateTimeOffset now, TimeSpan window, CancellationToken cancellation)
    {
        if (limit <= 0)
        {
            return null;
        }

        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var windowStart = await connection.ScalarAsync(
            null,
            """
            INSERT INTO rate_limits (scope_key, window_start, hits, pending, expires_at) VALUES (@k, @now, 0, 1, @end)
            ON CONFLICT (scope_key) DO UPDATE SET
                hits = CASE WHEN rate_limits.window_start <= @cutoff THEN 0 ELSE rate_limits.hits END,
                pending = CASE WHEN rate_limits.window_start <= @cutoff THEN 1 ELSE rate_limits.pending + 1 END,
                expires_at = CASE WHEN rate_limits.window_start <= @cutoff THEN @end ELSE rate_limits.expires_at END,
                window_start = CASE WHEN rate_limits.window_start <= @cutoff THEN @now ELSE rate_limits.window_start END
            WHERE rate_limits.window_start <= @cutoff OR rate_limits.hits + rate_limits.pending < @limit
            RETURNING window_start
            """,
            cancellation,
            ("@k", scopeKey),
            ("@now", now.ToUnixTimeMilliseconds()),
            ("@end", (now + window).ToUnixTimeMilliseconds()),
            ("@cutoff", (now - window).ToUnixTimeMilliseconds()),
            ("@limit", limit)).ConfigureAwait(false);
        await PurgeAsync(connection, null, now, cancellation).ConfigureAwait(false);
        return windowStart is null ? null : new RateLimitHit(scopeKey, Convert.ToInt64(windowStart, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the decided failures alone reach the limit, so waiting for undecided attempts is of no use.</summary>
    public async Task<bool> IsFullAsync(string scopeKey, int limit, DateTimeOffset now, TimeSpan window, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var hits = await connection.ScalarAsync(
            null,
            "SELECT hits FROM rate_limits WHERE scope_key = @k AND window_start > @cutoff",
            cancellation,
            ("@k", scopeKey),
            ("@cutoff", (now - window).ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return hits is not null && Convert.ToInt64(hits, System.Globalization.CultureInfo.InvariantCulture) >= limit;
    }

    /// <summary>
    /// Decides a reserved attempt: a failure stays counted, anything else is given back. <paramref name="forgive"/>
    /// also clears the window's failures. A window that has closed since is left alone.
    /// </summary>
    public async Task SettleAsync(RateLimitHit hit, bool failed, bool forgive, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(
            null,
            """
            UPDATE rate_limits SET
                pending = CASE WHEN pending > 0 THEN pending - 1 ELSE 0 END,
                hits = CASE WHEN @forgive = 1 THEN 0 WHEN @failed = 1 THEN hits + 1 ELSE hits END
            WHERE scope_key = @k AND window_start = @start
            """,
            cancellation,
            ("@k", hit.ScopeKey),
            ("@start", hit.WindowStart),
            ("@failed", failed ? 1 : 0),
            ("@forgive", forgive ? 1 : 0)).ConfigureAwait(false);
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
        await PurgeAsync(connection, null, now, cancellation).ConfigureAwait(false);
    }

    public static Task<int> PurgeAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction? transaction, DateTimeOffset now, CancellationToken cancellation) =>
        connection.ExecuteAsync(transaction, PurgeSql, cancellation, ("@now", now.ToUnixTimeMilliseconds()));

    /// <summary>The statement of <see cref="PurgeAsync(System.Data.Common.DbConnection, System.Data.Common.DbTransaction?, DateTimeOffset, CancellationToken)"/>, with the time as <c>@now</c>.</summary>
    public const string PurgeSql = "DELETE FROM rate_limits WHERE expires_at <= @now";
}
