/*
 * Opens preference stores on damaged files, on a directory in the file's place and on a folder
 * that refuses writes, and expects them to go on from memory with one logged problem. The last
 * test copies the folder again and again while a background task saves, and reopens each copy as
 * if the save had been cut off there. The stores of a test share one captured log, so Problems
 * counts over all of them. xUnit creates the class anew for each test case, which gives each a
 * fresh folder and log.
 */
using System.Text;
using System.Text.Json;
using Mirrix.Engine.Tests.Platform;

namespace Mirrix.Engine.Tests.Reliability;

/// <summary>A preferences file that is damaged, in the way, or on a folder that refuses writes.</summary>
public sealed class PreferenceFaultTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturingLogSink capture = new();
    private readonly Log log;

    public PreferenceFaultTests() => log = new Log(capture);

    private string FilePath => folder.File(PreferenceStore.FileName);

    private IEnumerable<LogEntry> Problems => capture.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Warning);

    /// <summary>
    /// The truncated text stops inside the volume value, after a complete login. The garbage is
    /// computed, so it is the same in each run: i = 0 gives byte 0, and i = 1 gives 7919 cut to its
    /// low byte, 239.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"login\":\"ann\",\"volume\":\"0.") },
        { "garbage", [.. Enumerable.Range(0, 4096).Select(i => (byte)((i * 7919) ^ (i >> 3)))] },
        { "empty", [] },
    };

    public void Dispose()
    {
        // The read-only test takes away the write permission, without which the folder's contents
        // could not be deleted.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_opens_with_defaults_logs_once_and_the_next_write_repairs_it(string what, byte[] contents)
    {
        File.WriteAllBytes(FilePath, contents);

        var store = new PreferenceStore(folder.Path, log);

        // Holds for the truncated file too, although its login is complete: nothing is salvaged
        // from a file that does not parse.
        Assert.False(store.HasKey("login"), what);
        Assert.Equal("1", store.GetString("volume", "1"));
        Assert.Single(Problems);

        store.SetString("login", "ann");

        Assert.Equal("ann", new PreferenceStore(folder.Path, log).GetString("login"));
        // The count is still one after reopening, so the write replaced the damage with a readable
        // file.
        Assert.Single(Problems);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_opens_with_defaults_and_failing_writes_are_logged_once_without_throwing()
    {
        // The inner folder keeps the directory from being empty, so it cannot simply be removed or
        // replaced to make way for the file.
        Directory.CreateDirectory(Path.Combine(FilePath, "inner"));

        var store = new PreferenceStore(folder.Path, log);

        Assert.False(store.HasKey("login"));
        store.SetString("login", "ann");
        store.SetString("volume", "0.5");

        Assert.Equal("ann", store.GetString("login"));
        // One entry covers the failed open and both failed writes.
        Assert.Contains(PreferenceStore.FileName, Assert.Single(Problems).Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(FilePath, "inner")));
        // Neither the directory nor its parent may gain anything, such as a temp file left by a
        // failed write.
        Assert.Equal([Path.Combine(FilePath, "inner")], Directory.GetFileSystemEntries(FilePath));
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_read_only_folder_keeps_the_saved_values_and_failing_writes_are_logged_once_without_throwing()
    {
        // Saved while the folder is still writable, so there is an earlier value that the failing
        // writes could harm.
        new PreferenceStore(folder.Path, log).SetString("login", "ann");
        string saved = File.ReadAllText(FilePath);
        string dataFolder = ReadOnlyFolder();

        var store = new PreferenceStore(dataFolder, log);
        store.SetString("login", "bo");
        store.SetString("volume", "0.5");

        Assert.Equal("bo", store.GetString("login"));
        Assert.Single(Problems);
        // The disk is checked only in the temp folder, as the fallback folder never held the saved
        // file. There "bo" lives in memory only and a new store still reads "ann".
        if (dataFolder == folder.Path)
        {
            Assert.Equal(saved, File.ReadAllText(FilePath));
            Assert.Equal([FilePath], Directory.GetFileSystemEntries(folder.Path));
            Assert.Equal("ann", new PreferenceStore(folder.Path, log).GetString("login"));
        }
    }

    /// <summary>
    /// The temp folder made read-only by its mode; when the mode does not stop this user (root), a folder of a
    /// file system that takes no new files at all.
    /// </summary>
    private string ReadOnlyFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("Folder modes are a Unix matter.");
        }

        // Execute permission stays so that files inside can still be opened; without write
        // permission, entries cannot be created, renamed or deleted.
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string probe = folder.File("probe");
        try
        {
            // Root is not bound by the mode bits, so only a real attempt to create a file tells
            // whether the folder refuses.
            File.WriteAllBytes(probe, []);
        }
        catch (UnauthorizedAccessException)
        {
            return folder.Path;
        }

        File.Delete(probe);
        return "/sys";
    }

    [Fact]
    public async Task A_save_cut_off_at_any_moment_leaves_the_old_or_the_new_file_never_half()
    {
        const int Snapshots = 100;
        var store = new PreferenceStore(folder.Path, log);
        store.SetString("login", "ann");
        store.SetString("round", Round(0));
        // Raised only after SetString returns, so the file can be one round ahead of it but not
        // behind.
        int written = 0;
        using var done = new CancellationTokenSource();
        Task writer = Task.Run(() =>
        {
            for (int i = 1; !done.IsCancellationRequested; i++)
            {
                store.SetString("round", Round(i));
                Volatile.Write(ref written, i);
            }
        });

        int last = 0;
        for (int n = 0; n < Snapshots; n++)
        {
            // Read before the copy begins: rounds counted by now are already on disk, so the copy
            // must hold this one or a later one.
            int before = Volatile.Read(ref written);
            using var copy = new TempFolder();
            foreach (string file in Directory.GetFiles(folder.Path))
            {
                CopyIfStillThere(file, copy.File(Path.GetFileName(file)));
            }

            // Read after the copy, plus one for a save already on disk but not yet counted. With
            // 10 before and 14 after, the copy may hold rounds 10 to 15.
            int after = Volatile.Read(ref written) + 1;
            var reopened = new PreferenceStore(copy.Path, log);
            Assert.Equal("ann", reopened.GetString("login"));
            int round = RoundOf(reopened.GetString("round")!);
            // Taking last into the lower bound also forbids a later snapshot from showing an older
            // round.
            Assert.InRange(round, Math.Max(last, before), after);
            last = round;
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(copy.File(PreferenceStore.FileName)));
            Assert.Equal(2, document.RootElement.EnumerateObject().Count());
        }

        // Awaiting the writer brings out any exception it threw and ends its use of the folder
        // before Dispose deletes it.
        await done.CancelAsync();
        await writer;
        // Without this, a writer that never got going would let the snapshots pass on round 0
        // alone.
        Assert.True(Volatile.Read(ref written) > 0, "The writer saved nothing while the snapshots were taken.");
        Assert.Empty(Problems);
    }

    /// <summary>A value long enough that a torn write would show: the round number over and over.</summary>
    private static string Round(int i) => string.Join(',', Enumerable.Repeat(i, 8 * 1024));

    /// <summary>
    /// Returns the round only if the value has its full 8192 parts and they are all equal; a
    /// shortened or mixed value fails the test here.
    /// </summary>
    private static int RoundOf(string value)
    {
        string[] parts = value.Split(',');
        Assert.Equal(8 * 1024, parts.Length);
        Assert.Single(parts.Distinct());
        return int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Copies a file the writer may be using; a temp file gone or still held open is left out.</summary>
    private static void CopyIfStillThere(string from, string to)
    {
        // The filter lets only other files go missing: if the preferences file itself cannot be
        // copied, the exception fails the test.
        try
        {
            File.Copy(from, to);
        }
        catch (IOException) when (Path.GetFileName(from) != PreferenceStore.FileName)
        {
            // Renamed away or still held open by the writer.
        }
    }
}
