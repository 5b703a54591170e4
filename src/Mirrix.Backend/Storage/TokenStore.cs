using Mirrix.Backend.Hosting;

namespace Mirrix.Backend.Storage;

/// <summary>
/// Session tokens, kept only as their SHA-256 hashes. A token is live until its absolute expiry, and only while it is used
/// at least once per idle timeout. A killed token's row is deleted, so it stays dead whatever restarts.
/// </summary>
internal sealed class TokenStore(Database database, BackendSettings settings)
{
    /// <summary>How stale the last use may be before a use is written down; the idle timeout is exact to within this.</summary>
    private static readonly TimeSpan TouchInterval = TimeSpan.FromMinutes(1);

    private const string PurgeSql = "DELETE FROM tokens WHERE expires_at <= @now OR last_used_at <= @idle";

    private static readonly string FindLiveSql = $"""
        SELECT t.session_ticket, t.user_id, u.nick, t.expires_at, t.last_used_at, {ApplicationStore.ColumnsOf("a")}
        FROM tokens t
        JOIN applications a ON a.id = t.app_id
        LEFT JOIN users u ON u.id = t.user_id
        WHERE t.token_hash = @h AND t.expires_at > @now AND t.last_used_at > @idle
        """;

    /// <summary>
    /// Stores a new token. When the application already holds as many live tokens as it may, the idlest one that
    /// nobody is logged in with makes room; false, and nothing stored, when every one of them is logged in.
    /// </summary>
    public async Task<bool> CreateAsync(string tokenHash, long applicationId, int sessionTicket, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        // Dead tokens are of no further use: clear them out while we are writing anyway.
        await connection.ExecuteAsync(null, PurgeSql, cancellation, ("@now", createdAt.ToUnixTimeMilliseconds()), ("@idle", IdleCutoff(createdAt))).ConfigureAwait(false);
        var live = Convert.ToInt64(
            await connection.ScalarAsync(null, "SELECT COUNT(*) FROM tokens WHERE app_id = @a", cancellation, ("@a", applicationId)).ConfigureAwait(false),
            System.Globalization.CultureInfo.InvariantCulture);
        var excess = live - settings.AbuseLimits.LiveTokensPerApplication + 1;
        if (excess > 0)
        {
            var evicted = await connection.ExecuteAsync(
                null,
                "DELETE FROM tokens WHERE token_hash IN (SELECT token_hash FROM tokens WHERE app_id = @a AND user_id IS NULL ORDER BY last_used_at LIMIT @n)",
                cancellation,
                ("@a", applicationId),
                ("@n", excess)).ConfigureAwait(false);
            if (evicted < excess)
            {
                return false;
            }
        }

        await connection.ExecuteAsync(
            null,
            "INSERT INTO tokens (token_hash, app_id, user_id, session_ticket, created_at, expires_at, last_used_at) VALUES (@h, @a, NULL, @s, @c, @e, @c)",
            cancellation,
            ("@h", tokenHash),
            ("@a", applicationId),
            ("@s", sessionTicket),
            ("@c", createdAt.ToUnixTimeMilliseconds()),
            ("@e", expiresAt.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return true;
    }

    /// <summary>The session of a token that is live at <paramref name="now"/>; finding it counts as a use.</summary>
    public async Task<Session?> FindLiveAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellation)
    {
        (string, object?)[] live = [("@h", tokenHash), ("@now", now.ToUnixTimeMilliseconds()), ("@idle", IdleCutoff(now))];
        var found = await database.RunPreparedAsync(
            FindLiveSql,
            live,
            async command =>
            {
                await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
                if (!await reader.ReadAsync(cancellation).ConfigureAwait(false))
                {
                    return ((Session, long)?)null;
                }

                var session = new Session(
                    tokenHash,
                    ApplicationStore.Read(reader, 5),
                    reader.GetInt32(0),
                    reader.IsDBNull(1) ? null : reader.GetInt64(1),
                    reader.IsDBNull(2) ? null : reader.GetString(2),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
                return (session, reader.GetInt64(4));
            },
            cancellation).ConfigureAwait(false);
        if (found is not var (session, lastUsedAt))
        {
            return null;
        }

        // The use is written down at most once a minute, and only then is the read a write: most calls take no
        // write lock at all (SQLite has one for the whole file). The touch repeats the liveness test, so a token
        // that went idle or was killed since the read is not revived.
        var stale = (now - TouchInterval).ToUnixTimeMilliseconds();
        if (lastUsedAt <= stale)
        {
            await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
            await connection.ExecuteAsync(
                null,
                "UPDATE tokens SET last_used_at = @now WHERE token_hash = @h AND expires_at > @now AND last_used_at > @idle AND last_used_at <= @stale",
                cancellation,
                [.. live, ("@stale", stale)]).ConfigureAwait(false);
        }

        return session;
    }

    /// <summary>Ends a live token; false when there was none to end.</summary>
    public async Task<bool> KillAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var deleted = await connection.ExecuteAsync(
            null,
            "DELETE FROM tokens WHERE token_hash = @h AND expires_at > @now AND last_used_at > @idle",
            cancellation,
            ("@h", tokenHash),
            ("@now", now.ToUnixTimeMilliseconds()),
            ("@idle", IdleCutoff(now))).ConfigureAwait(false);
        return deleted == 1;
    }

    /// <summary>Binds a child to the token, or unbinds with <c>null</c>.</summary>
    public async Task BindUserAsync(string tokenHash, long? userId, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(null, "UPDATE tokens SET user_id = @u WHERE token_hash = @h", cancellation, ("@u", userId), ("@h", tokenHash)).ConfigureAwait(false);
    }

    /// <summary>Deletes every dead token, for housekeeping between requests.</summary>
    public async Task PurgeAsync(DateTimeOffset now, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(null, PurgeSql, cancellation, ("@now", now.ToUnixTimeMilliseconds()), ("@idle", IdleCutoff(now))).ConfigureAwait(false);
    }

    private long IdleCutoff(DateTimeOffset now) => (now - settings.TokenIdleTimeout).ToUnixTimeMilliseconds();
}
