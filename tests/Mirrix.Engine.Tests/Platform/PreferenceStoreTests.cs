/*
 * Checks that preference stores return what was set, and that PreferenceStore keeps its values in
 * one JSON file that withstands reopening, parallel writes, interrupted writes and damaged
 * contents. Each test has its own TempFolder, and a second store opened on that folder shows what
 * really reached the disk. The capturing log lets a test demand silence, or exactly one error for
 * a damaged file.
 */
using System.Text;
using System.Text.Json;

namespace Mirrix.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturingLogSink capture = new();
    private readonly Log log;

    /// <summary>
    /// Built here because a field initializer cannot use another instance field such as capture.
    /// </summary>
    public PreferenceStoreTests() => log = new Log(capture);

    private string FilePath => folder.File(PreferenceStore.FileName);

    public static TheoryData<string> StoreKinds => ["file", "memory"];

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Stores_read_back_what_was_set(string kind)
    {
        IPreferenceStore store = kind == "file" ? new PreferenceStore(folder.Path, log) : new MemoryPreferenceStore();

        store.SetString("login", "Žofie \"Ž\" Nováková");
        store.SetString("volume", "0.5");
        store.SetString("volume", "0.75");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        // Deleting a key that was never set must pass without an exception.
        store.DeleteKey("never there");

        Assert.Equal("Žofie \"Ž\" Nováková", store.GetString("login"));
        Assert.Equal("0.75", store.GetString("volume", "1"));
        Assert.Null(store.GetString("gone"));
        Assert.Equal("1", store.GetString("gone", "1"));
        Assert.False(store.HasKey("gone"));
        Assert.True(store.HasKey("login"));

        store.DeleteAll();
        Assert.False(store.HasKey("login"));
    }

    [Fact]
    public void Values_outlive_the_store()
    {
        var first = new PreferenceStore(folder.Path, log);
        first.SetString("login", "ann");
        first.SetString("difficulty", "3");
        first.DeleteKey("difficulty");

        var second = new PreferenceStore(folder.Path, log);

        Assert.Equal("ann", second.GetString("login"));
        Assert.False(second.HasKey("difficulty"));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void Every_write_leaves_one_complete_file_and_no_temp()
    {
        var store = new PreferenceStore(folder.Path, log);

        for (int i = 0; i < 20; i++)
        {
            store.SetString("key" + i, new string('x', i * 50));

            // The listing must hold the final file alone as soon as SetString returns, so no
            // temporary file may outlast the call.
            Assert.Equal([FilePath], Directory.GetFiles(folder.Path));
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            // Each write saves all keys set so far, so after the write with i = 4 the file has
            // five properties.
            Assert.Equal(i + 1, document.RootElement.EnumerateObject().Count());
        }
    }

    [Fact]
    public async Task Reader_never_sees_a_half_written_file()
    {
        var store = new PreferenceStore(folder.Path, log);
        // The file must exist before the reader starts, since the reader catches only
        // JsonException and a missing file would end it.
        store.SetString("login", "ann");
        using var done = new CancellationTokenSource();
        int torn = 0;
        Task reader = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                try
                {
                    using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
                }
                catch (JsonException)
                {
                    // Only the reader task changes this count, and the test reads it after
                    // awaiting that task, so it needs no lock.
                    torn++;
                }
            }
        });

        for (int i = 0; i < 60; i++)
        {
            // The large value gives the reader a chance to catch a write in progress; a partly
            // written file would not parse.
            store.SetString("picture", new string((char)('a' + (i % 26)), 64 * 1024));
        }

        // Must come before awaiting the reader, whose loop ends only on this signal. The await
        // then also brings up any other exception from reading.
        await done.CancelAsync();
        await reader;
        Assert.Equal(0, torn);
    }

    [Fact]
    public void Leftovers_of_a_crashed_write_are_ignored_and_cleared()
    {
        new PreferenceStore(folder.Path, log).SetString("login", "ann");
        string stale = folder.File("." + PreferenceStore.FileName + ".0123456789abcdef.tmp");
        File.WriteAllText(stale, "{\"login\":\"bo");
        // Dated an hour back, so the file cannot pass for a write still under way.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        var store = new PreferenceStore(folder.Path, log);

        Assert.Equal("ann", store.GetString("login"));
        Assert.False(File.Exists(stale));
        Assert.Empty(capture.Entries);
    }

    /// <summary>
    /// Each entry is a label and the file's bytes. Three contain "secretname", so the test can tell
    /// whether file contents leak into the log.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "truncated mid-write", Encoding.UTF8.GetBytes("{\"login\":\"secretname") },
        { "empty", [] },
        { "not an object", Encoding.UTF8.GetBytes("[\"secretname\"]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "bad UTF-8 in a string", [.. "{\"login\":\"secretname"u8, 0xC3, 0x28, .. "\"}"u8] },
        { "binary junk", [0x00, 0xFF, 0x13, 0x37, 0x00] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_logged_and_replaced_by_the_next_write(string what, byte[] contents)
    {
        File.WriteAllBytes(FilePath, contents);

        var store = new PreferenceStore(folder.Path, log);

        // The label is the assertion message, so a failure names its case.
        Assert.False(store.HasKey("login"), what);
        LogEntry error = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(PreferenceStore.FileName, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secretname", error.Message, StringComparison.Ordinal);

        store.SetString("login", "ann");

        Assert.Equal("ann", new PreferenceStore(folder.Path, log).GetString("login"));
        // Still only the first error: the write replaced the damaged file, so reopening it logged
        // nothing new.
        Assert.Single(capture.Entries);
    }

    [Fact]
    public void Entries_that_are_not_text_are_skipped()
    {
        // Only "login" has a string value. The others are dropped without a log entry, unlike a
        // file that cannot be read as a whole.
        File.WriteAllText(FilePath, "{\"login\":\"ann\",\"count\":3,\"nested\":{\"a\":\"b\"},\"none\":null}");

        var store = new PreferenceStore(folder.Path, log);

        Assert.Equal("ann", store.GetString("login"));
        Assert.False(store.HasKey("count"));
        Assert.False(store.HasKey("none"));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void Concurrent_writes_are_all_kept()
    {
        var store = new PreferenceStore(folder.Path, log);

        // If a write could save an older set of keys over a newer one, a key would be missing from
        // the file. Checking through a reopened store tests the disk, not the first store's
        // memory.
        Parallel.For(0, 40, i => store.SetString("key" + i, "value" + i));

        var reopened = new PreferenceStore(folder.Path, log);
        Assert.All(Enumerable.Range(0, 40), i => Assert.Equal("value" + i, reopened.GetString("key" + i)));
    }
}
