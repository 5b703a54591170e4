using Microsoft.Data.Sqlite;
using Mirrix.Backend.Storage;
using Npgsql;

namespace Mirrix.Backend.Hosting;

/// <summary>The one line an operator reads when the backend cannot start on its database, naming the setting to look at.</summary>
internal static class StartFailure
{
    /// <summary>The line for a failure of the database at start; null for anything else, which stays a crash with its stack trace.</summary>
    public static string? Describe(Exception failure, BackendSettings settings)
    {
        if (failure is SchemaTooNewException tooNew)
        {
            return OneLine($"{settings.DatabaseDescription}: {tooNew.Message}");
        }

        if (settings.PostgresConnectionString is { } connection && failure is NpgsqlException postgres)
        {
            // Never the connection string itself: it may hold the password.
            var target = new NpgsqlConnectionStringBuilder(connection);
            var where = $"PostgreSQL database \"{target.Database}\" on {target.Host}:{target.Port}";
            return OneLine(postgres.IsTransient
                ? $"Backend:PostgresConnectionString: the {where} did not answer within {settings.DatabaseStartWait.TotalSeconds:0} s: {postgres.Message}"
                : $"Backend:PostgresConnectionString: the {where} refused the backend: {postgres.Message}");
        }

        if (settings.PostgresConnectionString is null && failure is SqliteException or IOException or UnauthorizedAccessException)
        {
            return OneLine($"Backend:DataFolder: the database {settings.SqliteFile} cannot be opened for writing: {failure.Message}");
        }

        return null;
    }

    public static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
