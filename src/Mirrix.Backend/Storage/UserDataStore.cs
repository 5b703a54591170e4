/*
 * Exports or deletes the rows that belong to one user id, each job on its own connection and in
 * its own transaction. The export loads flat rows table by table and nests them in memory: states
 * go into slots, then slots and ranks into applications, so the queries must run in that order.
 * Its queries go through ReadAllAsync, which reads a result to the end and closes the reader
 * before the next one starts. Deletion runs a fixed list of statements, and an exception before
 * the commit leaves the data as it was.
 */
using System.Data.Common;

namespace Mirrix.Backend.Storage;

/// <summary>Everything one child owns, across the tables: for exporting it and for deleting it.</summary>
internal sealed class UserDataStore(Database database)
{
    /// <summary>
    /// An unknown user id fails at the first query with InvalidOperationException instead of giving
    /// an empty export.
    /// </summary>
    public async Task<UserExport.Child> ExportAsync(long userId, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        // One transaction, so a game saving meanwhile cannot leave the export half old and half new.
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        var u = ("@u", (object?)userId);

        var (nick, created) = await ReadOneAsync(connection, transaction, "SELECT nick, created_at FROM users WHERE id = @u", r => (r.GetString(0), Time(r, 1)), cancellation, u).ConfigureAwait(false);
        var states = await ReadAllAsync(
            connection,
            transaction,
            "SELECT app_id, slot_number, name, state FROM app_state_records WHERE user_id = @u ORDER BY app_id, slot_number, name",
            r => (App: r.GetInt64(0), Slot: r.GetInt32(1), State: new UserExport.StateRecord(r.GetString(2), r.GetString(3))),
            cancellation,
            u).ConfigureAwait(false);
        // The spread builds each state list while the reader is still on its slot row. A lazy
        // query would call r.GetInt64 later, on another row or a closed reader. With states (7, 1,
        // a), (7, 1, b) and (7, 2, c), the row for app 7, slot 1 gets a and b, in the order the
        // states were read.
        var slots = await ReadAllAsync(
            connection,
            transaction,
            "SELECT app_id, slot_number, metadata, updated_at FROM app_slots WHERE user_id = @u ORDER BY app_id, slot_number",
            r => (App: r.GetInt64(0), Slot: new UserExport.Slot(
                r.GetInt32(1),
                r.GetString(2),
                Time(r, 3),
                [.. states.Where(s => s.App == r.GetInt64(0) && s.Slot == r.GetInt32(1)).Select(s => s.State)])),
            cancellation,
            u).ConfigureAwait(false);
        var ranks = await ReadAllAsync(
            connection,
            transaction,
            "SELECT app_id, slot_number, best_score, saves, updated_at FROM ranks WHERE user_id = @u ORDER BY app_id, slot_number",
            r => (App: r.GetInt64(0), Rank: new UserExport.Rank(r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), Time(r, 4))),
            cancellation,
            u).ConfigureAwait(false);
        // The UNION also brings in an application that has only ranks or only slots; its other
        // list is then empty. Ordering by uuid as well keeps applications of the same name in a
        // stable order.
        var applications = await ReadAllAsync(
            connection,
            transaction,
            """
            SELECT id, uuid, name FROM applications
            WHERE id IN (SELECT app_id FROM app_slots WHERE user_id = @u UNION SELECT app_id FROM ranks WHERE user_id = @u)
            ORDER BY name, uuid
            """,
            r => new UserExport.Application(
                r.GetString(1),
                r.GetString(2),
                [.. slots.Where(s => s.App == r.GetInt64(0)).Select(s => s.Slot)],
                [.. ranks.Where(s => s.App == r.GetInt64(0)).Select(s => s.Rank)]),
            cancellation,
            u).ConfigureAwait(false);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        return new UserExport.Child(nick, created, applications);
    }

    /// <summary>Removes the account and all it owns in one transaction; tokens go too instead of losing only their login.</summary>
    public async Task DeleteAsync(long userId, string nickKey, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        // The users row goes last, after the rows that point to it by user_id.
        string[] statements =
        [
            "DELETE FROM tokens WHERE user_id = @u",
            "DELETE FROM app_state_records WHERE user_id = @u",
            "DELETE FROM app_slots WHERE user_id = @u",
            "DELETE FROM ranks WHERE user_id = @u",
            "DELETE FROM users WHERE id = @u",
        ];
        foreach (var statement in statements)
        {
            await connection.ExecuteAsync(transaction, statement, cancellation, ("@u", userId)).ConfigureAwait(false);
        }

        // This row is keyed by text and not by user id, so the caller must pass the nickname key
        // of the same account: "anna" removes "login-nick:anna".
        await connection.ExecuteAsync(transaction, "DELETE FROM rate_limits WHERE scope_key = @k", cancellation, ("@k", "login-nick:" + nickKey)).ConfigureAwait(false);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Times are stored as Unix milliseconds and come back with a zero offset: 1500 is 1.5 seconds
    /// after the start of 1970, UTC.
    /// </summary>
    private static DateTimeOffset Time(DbDataReader reader, int column) => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(column));

    private static async Task<T> ReadOneAsync<T>(DbConnection connection, DbTransaction transaction, string sql, Func<DbDataReader, T> read, CancellationToken cancellation, params (string, object?)[] parameters)
    {
        var rows = await ReadAllAsync(connection, transaction, sql, read, cancellation, parameters).ConfigureAwait(false);
        // Both no row and several rows throw.
        return rows.Count == 1 ? rows[0] : throw new InvalidOperationException("Expected exactly one row.");
    }

    private static async Task<List<T>> ReadAllAsync<T>(DbConnection connection, DbTransaction transaction, string sql, Func<DbDataReader, T> read, CancellationToken cancellation, params (string, object?)[] parameters)
    {
        await using var command = connection.Sql(transaction, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            // The callback must copy what it needs out of the reader now, since the next ReadAsync
            // moves on to another row.
            rows.Add(read(reader));
        }

        return rows;
    }
}
