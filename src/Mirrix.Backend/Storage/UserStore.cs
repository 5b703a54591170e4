namespace Mirrix.Backend.Storage;

/// <summary>Child accounts, found by their nickname key (see <see cref="Security.Nicknames"/>).</summary>
internal sealed class UserStore(Database database, TimeProvider clock)
{
    /// <summary>Creates the account; false when the nickname is taken.</summary>
    public async Task<bool> CreateAsync(string nick, string nickKey, string passwordHash, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var inserted = await connection.ExecuteAsync(
            null,
            "INSERT INTO users (nick, nick_key, password_hash, created_at) VALUES (@n, @k, @h, @t) ON CONFLICT (nick_key) DO NOTHING",
            cancellation,
            ("@n", nick),
            ("@k", nickKey),
            ("@h", passwordHash),
            ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return inserted == 1;
    }

    public async Task<UserRecord?> FindAsync(string nickKey, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = connection.Sql(null, "SELECT id, nick, password_hash FROM users WHERE nick_key = @k", ("@k", nickKey));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        return await reader.ReadAsync(cancellation).ConfigureAwait(false)
            ? new UserRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2))
            : null;
    }

    /// <summary>Replaces the password hash and ends the child's sessions, so an old password's login does not outlive it.</summary>
    public async Task SetPasswordAsync(long userId, string passwordHash, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        await connection.ExecuteAsync(transaction, "UPDATE users SET password_hash = @h WHERE id = @u", cancellation, ("@h", passwordHash), ("@u", userId)).ConfigureAwait(false);
        await connection.ExecuteAsync(transaction, "DELETE FROM tokens WHERE user_id = @u", cancellation, ("@u", userId)).ConfigureAwait(false);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }
}
