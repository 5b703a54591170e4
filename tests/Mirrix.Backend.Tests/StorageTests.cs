/*
 * Checks the SQLite storage from two sides: through the backend's own calls, and by opening the
 * files it leaves behind. The tests that inspect files pass their own folder to BackendHarness, so
 * it outlives the harness and can be scanned, queried or given to a second backend. The backend is
 * disposed before the database is opened directly, and the folder is deleted last.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The SQLite file: what it holds, what it never holds, and that it survives a restart.</summary>
public sealed class StorageTests
{
    [Fact]
    public async Task Full_flow_works_on_sqlite()
    {
        await using var harness = await BackendHarness.StartAsync();

        await FullFlow.RunAsync(harness);
    }

    [Fact]
    public async Task Password_and_tokens_are_never_stored_in_clear()
    {
        // The accented letters take two bytes in UTF-8, so the scan has to search for encoded
        // bytes rather than plain ASCII.
        const string password = "Unikátní-heslo-7391";
        var folder = Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;
        try
        {
            string token;
            await using (var harness = await BackendHarness.StartAsync(folder: folder))
            {
                var nick = BackendHarness.NewNick();
                await harness.AddUserAsync(nick, password);
                token = await harness.CreateTokenAsync();
                Assert.Equal("ok", (await harness.LoginAsync(token, nick, password)).Text("status"));
                // A failed login is included because a rejected password must not be left in a
                // file either.
                Assert.Equal("fail", (await harness.LoginAsync(token, nick, password + "x")).Text("status"));

                // Scanned while running too, when recent writes still sit in the write-ahead log.
                AssertNoFileHolds(folder, password, token);
            }

            // Scanned again after shutdown, when closing the database may have moved the log's
            // content into the main file.
            AssertNoFileHolds(folder, password, token);
            // Without pooling, disposing the connection closes the file, so the folder can be
            // deleted afterwards.
            await using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "mirrix-backend.db")};Pooling=False");
            await connection.OpenAsync();
            await using var hashes = connection.CreateCommand();
            hashes.CommandText = "SELECT password_hash FROM users";
            // The stored value names its algorithm and round count, so this prefix also fails if
            // the rounds are changed.
            Assert.StartsWith("pbkdf2-sha256$600000$", (string)(await hashes.ExecuteScalarAsync())!, StringComparison.Ordinal);
            await using var tokens = connection.CreateCommand();
            tokens.CommandText = "SELECT COUNT(*) FROM tokens WHERE token_hash = $h";
            // Finding the row by the token's hash shows that the token was stored, just not in
            // clear; otherwise the scan could pass because nothing was written. COUNT(*) comes
            // back as a long, hence 1L.
            tokens.Parameters.AddWithValue("$h", TokenCodec.Hash(token));
            Assert.Equal(1L, await tokens.ExecuteScalarAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Data_survives_a_restart_and_the_schema_is_migrated_once()
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;
        try
        {
            var nick = BackendHarness.NewNick();
            await using (var first = await BackendHarness.StartAsync(folder: folder))
            {
                await first.AddUserAsync(nick, "zustane-ulozeno");
                var token = await first.CreateTokenAsync();
                await first.LoginAsync(token, nick, "zustane-ulozeno");
                await first.CallAsync("AppState", "saveAppState", new { token, slotNumber = 0, metaData = "m", data = new[] { new { name = "a", state = "kept" } } });
            }

            await using (var second = await BackendHarness.StartAsync(folder: folder))
            {
                // The second backend issues a new token, so the saved state is found through the
                // child's login and not through the token that saved it.
                var token = await second.CreateTokenAsync();
                Assert.Equal("ok", (await second.LoginAsync(token, nick, "zustane-ulozeno")).Text("status"));
                // State is saved as plain text but loaded as Base64 of its UTF-8 bytes: "kept"
                // comes back as "a2VwdA==".
                Assert.Equal(Convert.ToBase64String("kept"u8), (await second.CallAsync("AppState", "loadAppState", new { token, slotNumber = 0, resourceName = "a" })).Text("state"));
            }

            await using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "mirrix-backend.db")};Pooling=False");
            await connection.OpenAsync();
            await using var versions = connection.CreateCommand();
            versions.CommandText = "SELECT COUNT(*) FROM schema_migrations";
            // Two starts have run by now, so a migration recorded again by the second would push
            // the count past the latest version.
            Assert.Equal((long)Migrations.LatestVersion, await versions.ExecuteScalarAsync());
            await using var journal = connection.CreateCommand();
            journal.CommandText = "PRAGMA journal_mode";
            // SQLite keeps WAL mode in the database file itself, so this new connection sees what
            // the backend set.
            Assert.Equal("wal", await journal.ExecuteScalarAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Looks for the raw bytes of each secret in UTF-8 and UTF-16, in every file below the folder,
    /// so log and side files are covered along with the database.
    /// </summary>
    private static void AssertNoFileHolds(string folder, params string[] secrets)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var bytes = ReadShared(file);
            foreach (var secret in secrets)
            {
                foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode })
                {
                    // The failure message gives the file name only, which keeps the secret out of
                    // the test output.
                    Assert.True(bytes.AsSpan().IndexOf(encoding.GetBytes(secret)) < 0, $"{Path.GetFileName(file)} holds a secret in clear.");
                }
            }
        }
    }

    /// <summary>
    /// The backend may have the file open for writing, so the stream must share reading, writing
    /// and deleting; a stricter share mode can fail on Windows.
    /// </summary>
    private static byte[] ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
