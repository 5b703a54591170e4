/*
 * Covers the stores that need no keyring daemon: the encrypted file, the memory store, the choice
 * CreateDefault makes without a usable bus, and the handover in FallbackSecretStore. Persistence
 * is tested by building a second EncryptedFileSecretStore over the same folder, and damage by
 * editing the files between the two. The secrets file is a JSON object that maps each name to the
 * Base64 of a 12-byte nonce, a 16-byte tag and the ciphertext, in that order; several tests rely
 * on those offsets.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirrix.Engine.Tests.Platform;

public sealed class SecretStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturingLogSink capture = new();
    private readonly Log log;

    /// <summary>
    /// Set here because a field initializer cannot refer to another instance field.
    /// </summary>
    public SecretStoreTests() => log = new Log(capture);

    private string SecretsPath => folder.File(EncryptedFileSecretStore.FileName);

    private string KeyPath => folder.File(EncryptedFileSecretStore.KeyFileName);

    /// <summary>
    /// Holds names instead of stores because this member is static and the file store needs the
    /// folder of the running test.
    /// </summary>
    public static TheoryData<string> StoreKinds => ["file", "memory"];

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Stores_read_back_what_was_set(string kind)
    {
        ISecretStore store = kind == "file" ? new EncryptedFileSecretStore(folder.Path, log) : new MemorySecretStore();

        store.Set("token", "t-1");
        store.Set("token", "t-2");
        // An empty string is a stored value and must come back as "", not as the null that stands
        // for a missing key.
        store.Set("password", "");
        store.Set("gone", "x");
        store.Delete("gone");

        Assert.Equal("t-2", store.Get("token"));
        Assert.Equal("", store.Get("password"));
        Assert.Null(store.Get("gone"));
        Assert.Null(store.Get("never set"));
    }

    [Fact]
    public void Secrets_outlive_the_store()
    {
        new EncryptedFileSecretStore(folder.Path, log).Set("token", "Šárka-42");

        Assert.Equal("Šárka-42", new EncryptedFileSecretStore(folder.Path, log).Get("token"));
        // Creating, writing and reopening a healthy store must log nothing.
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void No_secret_is_ever_written_in_clear()
    {
        // 32 random hex characters, so a match in a file cannot be chance.
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        const string password = "žluťoučký kůň 1234";
        var store = new EncryptedFileSecretStore(folder.Path, log);

        store.Set("token", token);
        store.Set("password", password);
        // Writing twice, deleting and reopening are all exercised, since any of these steps could
        // leave a clear copy behind.
        store.Set("password", password);
        store.Set("old", token + "-old");
        store.Delete("old");
        var reopened = new EncryptedFileSecretStore(folder.Path, log);
        Assert.Equal(token, reopened.Get("token"));
        Assert.Equal(password, reopened.Get("password"));

        string[] files = Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories);
        // The key file and the secrets file; a leftover temporary file would fail the count.
        Assert.Equal(2, files.Length);
        foreach (string secret in new[] { token, password })
        {
            byte[][] forms =
            [
                Encoding.UTF8.GetBytes(secret),
                Encoding.Unicode.GetBytes(secret),
                Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret))),
                Encoding.UTF8.GetBytes(JsonSerializer.Serialize(secret)),
            ];
            foreach (string file in files)
            {
                byte[] bytes = File.ReadAllBytes(file);
                Assert.All(forms, form => Assert.True(bytes.AsSpan().IndexOf(form) < 0, $"{Path.GetFileName(file)} holds a secret"));
            }

            // Log messages are held to the same rule as the files.
            Assert.All(capture.Entries, entry => Assert.DoesNotContain(secret, entry.Message, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Each_write_uses_a_fresh_nonce()
    {
        var store = new EncryptedFileSecretStore(folder.Path, log);

        store.Set("a", "same");
        store.Set("b", "same");

        JsonObject stored = ReadStored();
        byte[] a = Convert.FromBase64String((string)stored["a"]!);
        byte[] b = Convert.FromBase64String((string)stored["b"]!);
        // Nonce, tag and the 4 bytes of "same" make 32, so the ciphertext is as long as the text.
        Assert.Equal(12 + 16 + 4, a.Length);
        // The two texts are equal, so it is the first 12 bytes, the nonces, that have to differ.
        Assert.False(a.AsSpan(0, 12).SequenceEqual(b.AsSpan(0, 12)));
    }

    /// <summary>
    /// Each name is matched by the switch below, except "too short", which takes the default
    /// branch. A new name without its own case would silently run as "too short".
    /// </summary>
    public static TheoryData<string> Tamperings => ["flipped ciphertext bit", "flipped tag bit", "moved to another key", "other key file", "not Base64", "too short"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void Tampered_value_reads_as_null_with_a_warning(string tampering)
    {
        const string secret = "hunter2-token";
        var store = new EncryptedFileSecretStore(folder.Path, log);
        store.Set("token", secret);
        store.Set("other", "something else");
        JsonObject stored = ReadStored();
        byte[] sealedValue = Convert.FromBase64String((string)stored["token"]!);
        switch (tampering)
        {
            case "flipped ciphertext bit":
                // The ciphertext comes last, so the final byte belongs to it.
                sealedValue[^1] ^= 1;
                stored["token"] = Convert.ToBase64String(sealedValue);
                break;
            case "flipped tag bit":
                // Byte 12 is the first after the nonce, where the tag starts.
                sealedValue[12] ^= 0x80;
                stored["token"] = Convert.ToBase64String(sealedValue);
                break;
            case "moved to another key":
                // The value is intact and sealed with the right key, so it is rejected only if the
                // store ties each value to its name.
                stored["token"] = (string)stored["other"]!;
                break;
            case "other key file":
                // Has the right length, so it passes as a key and the failure shows only when the
                // value is opened.
                File.WriteAllBytes(KeyPath, RandomNumberGenerator.GetBytes(32));
                break;
            case "not Base64":
                stored["token"] = "%%%";
                break;
            default:
                // 20 bytes cannot hold even the 28 of nonce and tag.
                stored["token"] = Convert.ToBase64String(sealedValue.AsSpan(0, 20));
                break;
        }

        File.WriteAllText(SecretsPath, stored.ToJsonString());
        // Leaves only what the reopened store logs for the single-entry check.
        capture.Clear();

        Assert.Null(new EncryptedFileSecretStore(folder.Path, log).Get("token"));
        LogEntry warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // The warning has to name the key so the user can tell which secret is lost, but must not
        // show its value.
        Assert.Contains("'token'", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(secret, warning.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Key_and_secrets_files_are_readable_by_the_user_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");

        // One Set is enough for both files to exist before their modes are read.
        new EncryptedFileSecretStore(folder.Path, log).Set("token", "t");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SecretsPath));
        Assert.Equal(32, new FileInfo(KeyPath).Length);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Key_file_open_to_others_is_restricted()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");

        new EncryptedFileSecretStore(folder.Path, log).Set("token", "t");
        // Mode 0644, which lets the group and others read the key.
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // The key is kept and still opens the old value; reopening only narrows the mode back to
        // 0600 and warns.
        Assert.Equal("t", new EncryptedFileSecretStore(folder.Path, log).Get("token"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.True(capture.Contains(LogLevel.Warning, "readable by others"));
    }

    [Fact]
    public void Damaged_key_file_is_replaced_and_new_secrets_work()
    {
        new EncryptedFileSecretStore(folder.Path, log).Set("token", "old");
        // 3 bytes where a key has 32.
        File.WriteAllBytes(KeyPath, [1, 2, 3]);

        var store = new EncryptedFileSecretStore(folder.Path, log);

        // Checked before any Get, so the damage is found and logged while the store is being
        // built.
        Assert.True(capture.Contains(LogLevel.Error, "damaged"));
        // The old value was sealed with the lost key, so it cannot be recovered and reads as null.
        Assert.Null(store.Get("token"));
        store.Set("token", "new");
        // Reading through another instance shows that the replacement key was written to disk, not
        // just held in memory.
        Assert.Equal("new", new EncryptedFileSecretStore(folder.Path, log).Get("token"));
        Assert.Equal(32, new FileInfo(KeyPath).Length);
    }

    [SkippableFact]
    public void Default_store_falls_back_to_memory_when_the_folder_is_unusable()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux chooses between the Secret Service and the file");

        // With a usable folder and no bus address the choice is the file; this is the baseline for
        // the memory case below.
        Assert.IsType<EncryptedFileSecretStore>(SecretStores.CreateDefault(folder.Path, log, null, SecretStores.CallTimeout));

        // A regular file stands where the data folder should be, so nothing can be created under
        // that path.
        string notAFolder = folder.File("file");
        File.WriteAllText(notAFolder, "");
        ISecretStore fallback = SecretStores.CreateDefault(notAFolder, log, null, SecretStores.CallTimeout);

        Assert.IsType<MemorySecretStore>(fallback);
        Assert.True(capture.Contains(LogLevel.Error, "this run only"));
        // The memory store still has to work for the rest of the run.
        fallback.Set("token", "t");
        Assert.Equal("t", fallback.Get("token"));
    }

    public static TheoryData<string> UnusableBuses => ["no bus", "not an address", "nobody listening", "never answers"];

    [SkippableTheory]
    [MemberData(nameof(UnusableBuses))]
    public void Without_a_secret_service_the_default_is_the_file_store_said_once(string bus)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux chooses between the Secret Service and the file");

        // Created for each case, but bound and listening only for "never answers".
        using var silent = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        string socketPath = folder.File("bus");
        string? address = null;
        if (bus == "not an address")
        {
            address = "no-such-transport:x=1";
        }
        else if (bus == "nobody listening")
        {
            // No socket exists at this path, so connecting fails at once.
            address = "unix:path=" + socketPath;
        }
        else if (bus == "never answers")
        {
            silent.Bind(new UnixDomainSocketEndPoint(socketPath));
            // The system completes connections to a listening socket even though nothing here
            // accepts them, so the client connects and then waits for a reply until its timeout
            // ends the call.
            silent.Listen();
            address = "unix:path=" + socketPath;
        }

        var watch = Stopwatch.StartNew();
        // A short timeout keeps the "never answers" case quick; the 5-second bound below leaves
        // room for slow machines.
        ISecretStore store = SecretStores.CreateDefault(folder.Path, log, address, TimeSpan.FromMilliseconds(300));

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        Assert.IsType<EncryptedFileSecretStore>(store);
        LogEntry line = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("encrypted file", line.Message, StringComparison.Ordinal);
        // The log line has to tell the causes apart: a timeout, a missing address, and for the
        // other two cases a message that names the Secret Service.
        Assert.Contains(bus == "never answers" ? "did not answer" : bus == "no bus" ? "no session bus" : "Secret Service", line.Message, StringComparison.Ordinal);
        store.Set("token", "t");
        Assert.Equal("t", new EncryptedFileSecretStore(folder.Path, log).Get("token"));
    }

    [Fact]
    public void A_failing_system_store_hands_over_once_and_for_the_rest_of_the_run()
    {
        var primary = new FailingSecretStore();
        int made = 0;
        var fallback = new MemorySecretStore();
        // The factory runs only when a fallback is needed, and the counter shows how often that
        // happens.
        var store = new FallbackSecretStore(primary, () =>
        {
            made++;
            return fallback;
        }, log);

        store.Set("token", "in the system store");
        Assert.Equal("in the system store", store.Get("token"));
        primary.Failing = true;
        store.Set("token", "kept anyway");
        // The primary works again from here on, so the checks below show that the store does not
        // return to it after one failure.
        primary.Failing = false;
        store.Set("password", "pw");
        store.Delete("token");

        Assert.Same(fallback, store.Current);
        Assert.Equal(1, made);
        // The primary still holds "in the system store" under this key, so null proves that Get
        // and Delete both went to the fallback.
        Assert.Null(store.Get("token"));
        Assert.Equal("pw", fallback.Get("password"));
        // Read while the primary is working, so null means the password was never sent to it.
        Assert.Null(primary.Get("password"));
        LogEntry warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("keyring gone", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Parses the file afresh on each call, so a test can change the returned object and write it
    /// back without touching a live store.
    /// </summary>
    private JsonObject ReadStored() => JsonNode.Parse(File.ReadAllText(SecretsPath))!.AsObject();

    /// <summary>A system store that throws as an unreachable one does while <see cref="Failing"/> is set.</summary>
    private sealed class FailingSecretStore : ISecretStore
    {
        /// <summary>
        /// Values survive a failing spell, because Failing blocks access without clearing anything.
        /// </summary>
        private readonly MemorySecretStore values = new();

        public bool Failing { get; set; }

        public string? Get(string key) => Failing ? throw new SecretStoreUnavailableException("keyring gone") : values.Get(key);

        public void Set(string key, string value)
        {
            // Throws before the write, so a failed Set leaves the earlier value in place.
            if (Failing)
            {
                throw new SecretStoreUnavailableException("keyring gone");
            }

            values.Set(key, value);
        }

        public void Delete(string key)
        {
            if (Failing)
            {
                throw new SecretStoreUnavailableException("keyring gone");
            }

            values.Delete(key);
        }
    }
}
