/*
 * Checks what SecretStores.CreateDefault does with a live keyring: storing, keeping data folders
 * apart, moving secrets out of the encrypted file, and falling back when the keyring is locked or
 * dies. The class fixture shares one keyring among the tests, while xUnit builds a new instance
 * per test, so folder and log capture are fresh each time. Tests that lock or stop a keyring start
 * their own, which leaves the shared one usable.
 */
using System.Diagnostics;

namespace Mirrix.Engine.Tests.Platform;

/// <summary>The default store against a real Secret Service (GNOME Keyring) on a private bus.</summary>
public sealed class SecretServiceStoreTests(PrivateKeyring keyring) : IClassFixture<PrivateKeyring>, IDisposable
{
    /// <summary>
    /// Handed to the store as its call timeout, and also the base of the time bound in the
    /// locked-keyring test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);

    private readonly TempFolder folder = new();
    private readonly CapturingLogSink capture = new();

    public void Dispose() => folder.Dispose();

    [SkippableFact]
    public void Secrets_live_in_the_keyring_and_nothing_in_the_data_folder()
    {
        Skip.If(keyring.Unavailable is not null, keyring.Unavailable);
        var store = Open(folder.Path);
        // The round trip below could pass on the file store too, so the backend is checked first.
        var system = Assert.IsType<SecretServiceSecretStore>(store.Current);
        Assert.True(system.EncryptsTransport);

        store.Set("token", "t-1");
        store.Set("token", "t-2");
        store.Set("password", "Šárka žluťoučká 42");
        store.Set("empty", "");
        store.Set("gone", "x");
        store.Delete("gone");
        // Deleting a key that was never stored must not throw.
        store.Delete("never set");

        // A second store over the same folder has to fetch the values from the keyring, not from
        // anything the first one holds in memory.
        var reopened = Open(folder.Path);
        Assert.Equal("t-2", reopened.Get("token"));
        Assert.Equal("Šárka žluťoučká 42", reopened.Get("password"));
        Assert.Equal("", reopened.Get("empty"));
        Assert.Null(reopened.Get("gone"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
        // A fallback would log a warning, so only Info entries are accepted.
        Assert.DoesNotContain(capture.Entries, e => e.Level != LogLevel.Info);
        Assert.All(capture.Entries, e => Assert.DoesNotContain("Šárka", e.Message, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Two_data_folders_do_not_share_secrets()
    {
        Skip.If(keyring.Unavailable is not null, keyring.Unavailable);
        using var other = new TempFolder();
        var first = Open(folder.Path);
        var second = Open(other.Path);

        first.Set("token", "first");
        // Same key and same keyring, so only the data folder tells the two values apart.
        second.Set("token", "second");
        first.Delete("token");

        Assert.Null(first.Get("token"));
        Assert.Equal("second", second.Get("token"));
    }

    [SkippableFact]
    public void Secrets_in_the_encrypted_file_move_into_the_keyring_and_the_files_go()
    {
        Skip.If(keyring.Unavailable is not null, keyring.Unavailable);
        // Leaves a value in the keyring under a key the file also has, so the move must overwrite
        // it: "old password" wins.
        Open(folder.Path).Set("password", "stale value the file replaces");
        var file = new EncryptedFileSecretStore(folder.Path, new Log(capture));
        file.Set("token", "old-token");
        file.Set("password", "old password");

        // Opening alone does the move; no Get or Set comes before the folder is found empty.
        var store = Open(folder.Path);

        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
        Assert.True(capture.Contains(LogLevel.Info, "Moved 2 secret(s)"));
        var reopened = Open(folder.Path);
        Assert.Equal("old-token", reopened.Get("token"));
        Assert.Equal("old password", reopened.Get("password"));
        Assert.IsType<SecretServiceSecretStore>(store.Current);
    }

    [SkippableFact]
    public void A_locked_keyring_means_the_file_store_with_one_log_line()
    {
        Skip.If(keyring.Unavailable is not null, keyring.Unavailable);
        // A keyring of its own, because locking the shared one would break the other tests.
        using var locked = new PrivateKeyring();
        Open(folder.Path, locked.Address).Set("token", "in the keyring");
        locked.LockDefaultCollection();
        // Drops what the first Open logged, so the single entry asserted below comes from the
        // second start.
        capture.Clear();

        var watch = Stopwatch.StartNew();
        ISecretStore store = SecretStores.CreateDefault(folder.Path, new Log(capture), locked.Address, Limit);

        Assert.IsType<EncryptedFileSecretStore>(store);
        // Allows 4 seconds, twice the call timeout.
        Assert.True(watch.Elapsed < Limit * 2, $"took {watch.Elapsed}");
        LogEntry line = Assert.Single(capture.Entries);
        Assert.Contains("locked", line.Message, StringComparison.Ordinal);
        // The token is still in the locked keyring; the file store has no copy and reads null.
        Assert.Null(store.Get("token"));
    }

    [SkippableFact]
    public void A_keyring_that_goes_away_mid_run_hands_over_to_the_file_and_the_secret_moves_back_later()
    {
        Skip.If(keyring.Unavailable is not null, keyring.Unavailable);
        var crashing = new PrivateKeyring();
        FallbackSecretStore store;
        try
        {
            store = Open(folder.Path, crashing.Address);
            store.Set("token", "before");
            crashing.StopKeyring();
            capture.Clear();

            // The first call to meet the dead keyring. It must not throw, and its value has to
            // land in the file.
            store.Set("token", "after");
            store.Set("password", "pw");
            Assert.Equal("after", store.Get("token"));
        }
        finally
        {
            // Takes the bus away as well, before the remaining checks run.
            crashing.Dispose();
        }

        Assert.IsType<EncryptedFileSecretStore>(store.Current);
        LogEntry warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("rest of this run", warning.Message, StringComparison.Ordinal);

        // The next start finds a keyring again: what the file kept moves there.
        var next = Open(folder.Path);
        // This is the shared keyring, which never saw "before", so "after" can only have come from
        // the file.
        Assert.Equal("after", next.Get("token"));
        Assert.Equal("pw", next.Get("password"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    /// <summary>
    /// Asserts the wrapper type, which is why the locked-keyring test, expecting a bare file store,
    /// calls CreateDefault directly.
    /// </summary>
    private FallbackSecretStore Open(string dataFolder, string? address = null) =>
        Assert.IsType<FallbackSecretStore>(SecretStores.CreateDefault(dataFolder, new Log(capture), address ?? keyring.Address, Limit));
}
