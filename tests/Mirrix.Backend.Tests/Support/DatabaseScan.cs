using Microsoft.Data.Sqlite;

namespace Mirrix.Backend.Tests.Support;

/// <summary>Reads every column of every table of a backend's SQLite file, to prove what it does not hold.</summary>
internal static class DatabaseScan
{
    /// <summary>"table.column" for every column of every table.</summary>
    public static async Task<IReadOnlyList<string>> ColumnsAsync(string folder)
    {
        await using var connection = await OpenAsync(folder);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT m.name, p.name FROM sqlite_master m JOIN pragma_table_info(m.name) p WHERE m.type = 'table' ORDER BY 1, 2";
        await using var reader = await command.ExecuteReaderAsync();
        var columns = new List<string>();
        while (await reader.ReadAsync())
        {
            columns.Add(reader.GetString(0) + "." + reader.GetString(1));
        }

        return columns;
    }

    /// <summary>The "table.column" names in which some value, read as text, contains <paramref name="text"/>.</summary>
    public static async Task<IReadOnlyList<string>> ColumnsHoldingAsync(string folder, string text)
    {
        var holding = new List<string>();
        await using var connection = await OpenAsync(folder);
        foreach (var column in await ColumnsAsync(folder))
        {
            var (table, name) = (column.Split('.')[0], column.Split('.')[1]);
            await using var command = connection.CreateCommand();
            // Names come from the schema itself; the searched text is a parameter.
            command.CommandText = $"SELECT COUNT(*) FROM \"{table}\" WHERE instr(CAST(\"{name}\" AS TEXT), $t) > 0";
            command.Parameters.AddWithValue("$t", text);
            if ((long)(await command.ExecuteScalarAsync())! > 0)
            {
                holding.Add(column);
            }
        }

        return holding;
    }

    private static async Task<SqliteConnection> OpenAsync(string folder)
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "mirrix-backend.db")};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        return connection;
    }
}
