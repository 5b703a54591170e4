using System.Data.Common;
using System.Globalization;
using Mirrix.Backend.Security;

namespace Mirrix.Backend.Storage;

/// <summary>Child accounts, found by their nickname key (see <see cref="Nicknames"/>).</summary>
internal sealed class UserStore(Database database, TimeProvider clock)
{
    /// <summary>Creates the account; false when the nickname is taken or looks like one that is (see <see cref="Nicknames.Skeleton"/>).</summary>
    public async Task<bool> CreateAsync(string nick, string nickKey, string passwordHash, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        // Either unique column refuses the row, in the one statement, so two look-alikes sent together cannot both get in.
        var inserted = await connection.ExecuteAsync(
            null,
            "INSERT INTO users (nick, nick_key, nick_skeleton, password_hash, created_at) VALUES (@n, @k, @s, @h, @t) ON CONFLICT DO NOTHING",
            cancellation,
            ("@n", nick),
            ("@k", nickKey),
            ("@s", Nicknames.Skeleton(nick)),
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

    /// <summary>
    /// Gives accounts made before look-alike keys existed theirs. Where two old accounts already look alike, the
    /// older keeps the plain key and the younger one gets it marked with its id, so both stay and no third joins them.
    /// </summary>
    public async Task FillSkeletonsAsync(CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var missing = new List<(long Id, string Nick)>();
        await using (var command = connection.Sql(null, "SELECT id, nick FROM users WHERE nick_skeleton IS NULL ORDER BY id"))
        {
            await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
            {
                missing.Add((reader.GetInt64(0), reader.GetString(1)));
            }
        }

        foreach (var (id, nick) in missing)
        {
            var skeleton = Nicknames.Skeleton(nick);
            var claimed = false;
            for (var attempt = 0; !claimed; attempt++)
            {
                try
                {
                    var taken = await connection.ScalarAsync(null, "SELECT COUNT(*) FROM users WHERE nick_skeleton = @s", cancellation, ("@s", skeleton)).ConfigureAwait(false);
                    var value = Convert.ToInt64(taken, CultureInfo.InvariantCulture) == 0 ? skeleton : skeleton + "#" + id.ToString(CultureInfo.InvariantCulture);
                    await connection.ExecuteAsync(null, "UPDATE users SET nick_skeleton = @s WHERE id = @i AND nick_skeleton IS NULL", cancellation, ("@s", value), ("@i", id)).ConfigureAwait(false);
                    claimed = true;
                }
                catch (DbException) when (attempt == 0)
                {
                    // Another instance starting at the same moment took the plain key first; the next round sees it.
                }
            }
        }
    }
}
