/*
 * Checks that RollingFileLogSink leaves both the current and the rolled log readable and writable
 * by their owner only, even in a folder open to others. Each case has its own temporary folder,
 * which Dispose deletes.
 */
namespace Mirrix.Engine.Tests.Platform;

public sealed class LogFileModeTests : IDisposable
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OpenToAll = Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-log-mode-").FullName;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Log_files_are_the_users_alone_in_a_folder_others_may_read(bool leftByAnOlderVersion)
    {
        // Unix file modes only; Windows keeps the folder's access rules.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        string rolled = Path.Combine(folder, "mirrix.1.log");
        // These files start out readable by everyone, so setting the mode only on newly created
        // files would not be enough.
        if (leftByAnOlderVersion)
        {
            foreach (string file in new[] { Path.Combine(folder, RollingFileLogSink.FileName), rolled })
            {
                File.WriteAllText(file, "older line\n");
                File.SetUnixFileMode(file, OpenToAll);
            }
        }

        // The first line takes 58 bytes with its time and level, so the second cannot join it
        // within 64. That forces a roll and makes mirrix.1.log exist in both cases.
        var sink = new RollingFileLogSink(folder, maxBytes: 64);
        sink.Write(LogLevel.Info, "a child logged in as anna");
        sink.Write(LogLevel.Info, "and played a board of twelve cards");

        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(folder, RollingFileLogSink.FileName)));
        Assert.Equal(Private, File.GetUnixFileMode(rolled));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
