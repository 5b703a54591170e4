/*
 * Keeps each slot in two tables that share the key of application, user and slot number: one
 * app_slots row holds the metadata and save time, and app_state_records holds one row per named
 * state. Saving and removing change both tables inside one transaction, while listing and loading
 * are single queries without one. Every call opens its own connection and the class keeps nothing
 * between calls. Slot numbers are used as given; the range rule lives in ApplicationRecord.HasSlot
 * and is not applied here.
 */
namespace Mirrix.Backend.Storage;

/// <summary>Saved application states per application, child and slot: one metadata text and named state records.</summary>
internal sealed class AppStateStore(Database database, TimeProvider clock)
{
    /// <summary>
    /// Reads only app_slots, so a slot saved without any records is still listed, and a user with
    /// no slots gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<SlotEntry>> ListAsync(long applicationId, long userId, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = connection.Sql(
            null,
            "SELECT slot_number, metadata FROM app_slots WHERE app_id = @a AND user_id = @u ORDER BY slot_number",
            ("@a", applicationId),
            ("@u", userId));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        var slots = new List<SlotEntry>();
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            // The ordinals follow the SELECT list: 0 is slot_number, 1 is metadata.
            slots.Add(new SlotEntry(reader.GetInt32(0), reader.GetString(1)));
        }

        return slots;
    }

    /// <summary>Replaces the whole slot: its metadata and all its records. A name given twice keeps its last state.</summary>
    public async Task SaveAsync(long applicationId, long userId, int slotNumber, string metadata, IReadOnlyDictionary<string, string> records, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        // Disposing the transaction without a commit rolls it back, so a failure or cancellation
        // midway leaves the previous save whole.
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        (string, object?)[] slot = [("@a", applicationId), ("@u", userId), ("@s", slotNumber)];
        // Saving to a used slot updates its row instead of failing on the key. The time is stored
        // as UTC Unix milliseconds.
        await connection.ExecuteAsync(
            transaction,
            """
            INSERT INTO app_slots (app_id, user_id, slot_number, metadata, updated_at) VALUES (@a, @u, @s, @m, @t)
            ON CONFLICT (app_id, user_id, slot_number) DO UPDATE SET metadata = excluded.metadata, updated_at = excluded.updated_at
            """,
            cancellation,
            [.. slot, ("@m", metadata), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())]).ConfigureAwait(false);
        // Old records must go before the new ones are inserted: after saving a and b, a save of
        // only b would otherwise leave a behind.
        await connection.ExecuteAsync(
            transaction,
            "DELETE FROM app_state_records WHERE app_id = @a AND user_id = @u AND slot_number = @s",
            cancellation,
            slot).ConfigureAwait(false);
        // With no records the loop does nothing, and the slot keeps only its metadata.
        foreach (var (name, state) in records)
        {
            await connection.ExecuteAsync(
                transaction,
                "INSERT INTO app_state_records (app_id, user_id, slot_number, name, state) VALUES (@a, @u, @s, @n, @v)",
                cancellation,
                [.. slot, ("@n", name), ("@v", state)]).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>The state of one named record of a slot, or <c>null</c> when the slot has no record of that name.</summary>
    public async Task<string?> LoadAsync(long applicationId, long userId, int slotNumber, string name, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        // A slot never saved and a saved slot without this name both give null; ListAsync can tell
        // them apart.
        return (string?)await connection.ScalarAsync(
            null,
            "SELECT state FROM app_state_records WHERE app_id = @a AND user_id = @u AND slot_number = @s AND name = @n",
            cancellation,
            ("@a", applicationId),
            ("@u", userId),
            ("@s", slotNumber),
            ("@n", name)).ConfigureAwait(false);
    }

    /// <summary>Removes the slot with its records; false when the slot was empty.</summary>
    public async Task<bool> RemoveAsync(long applicationId, long userId, int slotNumber, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        (string, object?)[] slot = [("@a", applicationId), ("@u", userId), ("@s", slotNumber)];
        // This count is ignored because a slot may have no records.
        await connection.ExecuteAsync(transaction, "DELETE FROM app_state_records WHERE app_id = @a AND user_id = @u AND slot_number = @s", cancellation, slot).ConfigureAwait(false);
        var removed = await connection.ExecuteAsync(transaction, "DELETE FROM app_slots WHERE app_id = @a AND user_id = @u AND slot_number = @s", cancellation, slot).ConfigureAwait(false);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        // The three-column key allows one slot row at most, so the count is 1 or 0.
        return removed == 1;
    }
}
