using System.Data.Common;

namespace Mirrix.Backend.Storage;

/// <summary>Registered applications, looked up by their UUID.</summary>
internal sealed class ApplicationStore(Database database)
{
    private const string Columns = "id, uuid, name, version, save_state_enabled, save_score_enabled, save_state_max_slots, counter_constant";

    private const long RememberMilliseconds = 1000;

    /// <summary>Bounds the memory; only registered applications are remembered, so it is seldom reached.</summary>
    private const int MaxRemembered = 1000;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Found> recent = new(StringComparer.Ordinal);

    /// <summary>Adds the application or replaces the settings of the one with the same UUID; true when it was new.</summary>
    public async Task<bool> RegisterAsync(ApplicationRecord application, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var existed = await connection.ScalarAsync(null, "SELECT id FROM applications WHERE uuid = @u", cancellation, ("@u", application.Uuid)).ConfigureAwait(false);
        await connection.ExecuteAsync(
            null,
            """
            INSERT INTO applications (uuid, name, version, save_state_enabled, save_score_enabled, save_state_max_slots, counter_constant)
            VALUES (@u, @n, @v, @st, @sc, @sl, @c)
            ON CONFLICT (uuid) DO UPDATE SET
                name = excluded.name,
                version = excluded.version,
                save_state_enabled = excluded.save_state_enabled,
                save_score_enabled = excluded.save_score_enabled,
                save_state_max_slots = excluded.save_state_max_slots,
                counter_constant = excluded.counter_constant
            """,
            cancellation,
            ("@u", application.Uuid),
            ("@n", application.Name),
            ("@v", application.Version),
            ("@st", application.SaveStateEnabled ? 1 : 0),
            ("@sc", application.SaveScoreEnabled ? 1 : 0),
            ("@sl", application.SaveStateMaxSlots),
            ("@c", application.CounterConstant)).ConfigureAwait(false);
        return existed is null;
    }

    /// <summary>
    /// As <see cref="FindAsync"/>, but an application found within the last second is answered from memory: for
    /// createToken, which needs only its id, and whose insert the database refuses once the application is gone. An
    /// unknown UUID is always looked up, so an application registered a moment ago is found at once.
    /// </summary>
    public async Task<ApplicationRecord?> FindRecentAsync(string uuid, CancellationToken cancellation)
    {
        var now = Environment.TickCount64;
        if (recent.TryGetValue(uuid, out var known) && now - known.FoundAt < RememberMilliseconds)
        {
            return known.Application;
        }

        var application = await FindAsync(uuid, cancellation).ConfigureAwait(false);
        if (application is null)
        {
            recent.TryRemove(uuid, out _);
            return null;
        }

        if (recent.Count >= MaxRemembered)
        {
            recent.Clear();
        }

        recent[uuid] = new Found(application, now);
        return application;
    }

    public async Task<ApplicationRecord?> FindAsync(string uuid, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = connection.Sql(null, $"SELECT {Columns} FROM applications WHERE uuid = @u", ("@u", uuid));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        return await reader.ReadAsync(cancellation).ConfigureAwait(false) ? Read(reader, 0) : null;
    }

    public async Task<IReadOnlyList<ApplicationRecord>> ListAsync(CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = connection.Sql(null, $"SELECT {Columns} FROM applications ORDER BY name, uuid");
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        var applications = new List<ApplicationRecord>();
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            applications.Add(Read(reader, 0));
        }

        return applications;
    }

    /// <summary>Reads the application columns in the order of <see cref="Columns"/>, starting at <paramref name="first"/>.</summary>
    public static ApplicationRecord Read(DbDataReader reader, int first) => new(
        reader.GetInt64(first),
        reader.GetString(first + 1),
        reader.GetString(first + 2),
        reader.GetString(first + 3),
        reader.GetInt32(first + 4) != 0,
        reader.GetInt32(first + 5) != 0,
        reader.GetInt32(first + 6),
        reader.GetInt32(first + 7));

    /// <summary>The application columns with a table alias, for joins.</summary>
    public static string ColumnsOf(string alias) => string.Join(", ", Columns.Split(", ").Select(column => $"{alias}.{column}"));

    private sealed record Found(ApplicationRecord Application, long FoundAt);
}
