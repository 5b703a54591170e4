namespace Mirrix.Backend.Storage;

/// <summary>Session tokens, kept only as their SHA-256 hashes, each with an expiry time.</summary>
internal sealed class TokenStore(Database database)
{
    public async Task CreateAsync(string tokenHash, long applicationId, int sessionTicket, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        // Expired tokens are of no further use: clear them out while we are writing anyway.
        await connection.ExecuteAsync(null, "DELETE FROM tokens WHERE expires_at <= @now", cancellation, ("@now", createdAt.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        await connection.ExecuteAsync(
            null,
            "INSERT INTO tokens (token_hash, app_id, user_id, session_ticket, created_at, expires_at) VALUES (@h, @a, NULL, @s, @c, @e)",
            cancellation,
            ("@h", tokenHash),
            ("@a", applicationId),
            ("@s", sessionTicket),
            ("@c", createdAt.ToUnixTimeMilliseconds()),
            ("@e", expiresAt.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    /// <summary>The session of a token that exists and has not expired at <paramref name="now"/>.</summary>
    public async Task<Session?> FindLiveAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = connection.Sql(
            null,
            $"""
            SELECT t.session_ticket, t.user_id, u.nick, t.expires_at, {ApplicationStore.ColumnsOf("a")}
            FROM tokens t
            JOIN applications a ON a.id = t.app_id
            LEFT JOIN users u ON u.id = t.user_id
            WHERE t.token_hash = @h AND t.expires_at > @now
            """,
            ("@h", tokenHash),
            ("@now", now.ToUnixTimeMilliseconds()));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            return null;
        }

        return new Session(
            tokenHash,
            ApplicationStore.Read(reader, 4),
            reader.GetInt32(0),
            reader.IsDBNull(1) ? null : reader.GetInt64(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
    }

    /// <summary>Ends a live token; false when there was none to end.</summary>
    public async Task<bool> KillAsync(string tokenHash, DateTimeOffset now, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var deleted = await connection.ExecuteAsync(
            null,
            "DELETE FROM tokens WHERE token_hash = @h AND expires_at > @now",
            cancellation,
            ("@h", tokenHash),
            ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return deleted == 1;
    }

    /// <summary>Binds a child to the token, or unbinds with <c>null</c>.</summary>
    public async Task BindUserAsync(string tokenHash, long? userId, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(null, "UPDATE tokens SET user_id = @u WHERE token_hash = @h", cancellation, ("@u", userId), ("@h", tokenHash)).ConfigureAwait(false);
    }
}
