/*
 * Starts the backend on a temporary folder that other users may read, and checks that the database
 * file and its -wal and -shm companions still carry owner read and write only. In the second case
 * an earlier run leaves the files behind and their modes are widened, so the next start has to
 * narrow them again.
 */
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The SQLite files hold password hashes and session tokens: the user's alone, whatever the data folder's mode.</summary>
public sealed class DatabaseFileModeTests : IDisposable
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-backend-mode-").FullName;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Database_and_its_wal_files_are_private_in_an_open_folder(bool leftByAnOlderVersion)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("Unix file modes only; Windows keeps the folder's access rules.");
        }

        // Mode 755, so the files' privacy cannot come from the folder.
        File.SetUnixFileMode(folder, Private | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var database = Path.Combine(folder, "mirrix-backend.db");
        if (leftByAnOlderVersion)
        {
            await using (var older = await BackendHarness.StartAsync(folder: folder))
            {
                await older.LoggedInAsync();
            }

            foreach (var file in Directory.GetFiles(folder))
            {
                // Mode 644: group and others can read every file the first run left.
                File.SetUnixFileMode(file, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }
        }

        await using (var harness = await BackendHarness.StartAsync(folder: folder))
        {
            await harness.LoggedInAsync();
            // Checked while the backend still runs, because SQLite normally removes the -wal and
            // -shm files when the last connection closes.
            foreach (var file in new[] { database, database + "-wal", database + "-shm" })
            {
                Assert.True(File.Exists(file), file);
                Assert.Equal(Private, File.GetUnixFileMode(file));
            }
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
