/*
 * Fills a freshly migrated SQLite database over one connection, then polls the size of the main
 * file until the rows arrive there from the write-ahead log. Database and connection both stay
 * open during the polling, so the growth cannot come from the checkpoint SQLite makes when its
 * last connection closes.
 */
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Tests;

/// <summary>Commits leave the write-ahead log to a loop of its own, which must still bring the writes into the database file.</summary>
public sealed class SqliteCheckpointTests
{
    [Fact]
    public async Task Writes_reach_the_database_file_while_connections_stay_open()
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-checkpoint-test-").FullName;
        var file = Path.Combine(folder, "checkpoint.db");
        try
        {
            await using var database = Database.ForSqliteFile(file);
            await database.MigrateAsync(CancellationToken.None);
            await using var connection = await database.OpenAsync(CancellationToken.None);
            var before = new FileInfo(file).Length;
            var filler = new string('x', 1000);
            // 500 keys of over 1,000 characters make more than 500,000 bytes, well above the
            // 400,000 awaited below; the number at the end keeps them distinct.
            for (var i = 0; i < 500; i++)
            {
                await connection.ExecuteAsync(null, "INSERT INTO rate_limits (scope_key, window_start, hits, expires_at) VALUES (@k, 0, 0, 0)", CancellationToken.None, ("@k", filler + i));
            }

            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (new FileInfo(file).Length < before + (400 * 1000) && waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(50);
            }

            Assert.True(new FileInfo(file).Length >= before + (400 * 1000), $"The database file stayed at {new FileInfo(file).Length} bytes (from {before}); the log was not checkpointed.");
        }
        finally
        {
            // Pooled connections keep the file open after disposal, which can block the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
