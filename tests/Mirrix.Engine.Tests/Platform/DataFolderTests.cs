/*
 * Tests where the game keeps its data, logs and cache. The Linux rules are checked as plain path
 * calculations, with the variable's value and the home folder passed in, so the machine's own
 * settings play no part. The override tests work on a real temporary folder, because the folder
 * must also be created.
 */
namespace Mirrix.Engine.Tests.Platform;

public sealed class DataFolderTests
{
    [Fact]
    public void Override_is_created_and_private()
    {
        using var temp = new TempFolder();
        string wanted = Path.Combine(temp.Path, "nested", "data");

        string resolved = DataFolder.Resolve(wanted);

        Assert.Equal(wanted, resolved);
        Assert.True(Directory.Exists(wanted));
        if (!OperatingSystem.IsWindows())
        {
            // The mode must match exactly: full access for the owner, none for group or others.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(wanted));
        }
    }

    /// <summary>
    /// Only an absolute path is taken from the variable; null, empty and relative values fall back
    /// to the folder under home.
    /// </summary>
    [SkippableTheory]
    [InlineData("/srv/xdg", "/srv/xdg/Mirrix")]
    [InlineData(null, "/home/ann/.local/share/Mirrix")]
    [InlineData("", "/home/ann/.local/share/Mirrix")]
    [InlineData("relative/data", "/home/ann/.local/share/Mirrix")]
    public void Linux_folder_follows_xdg_data_home(string? xdgDataHome, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux's folder rule");

        Assert.Equal(expected, DataFolder.DefaultFolder(xdgDataHome, "/home/ann"));
    }

    /// <summary>
    /// The fallback parts are joined below home. A tilde is not expanded, so "~/.cache" counts as
    /// relative and is ignored.
    /// </summary>
    [SkippableTheory]
    [InlineData("/srv/state", new[] { ".local", "state" }, "/srv/state/Mirrix")]
    [InlineData(null, new[] { ".local", "state" }, "/home/ann/.local/state/Mirrix")]
    [InlineData("state", new[] { ".local", "state" }, "/home/ann/.local/state/Mirrix")]
    [InlineData("/var/cache/ann", new[] { ".cache" }, "/var/cache/ann/Mirrix")]
    [InlineData("", new[] { ".cache" }, "/home/ann/.cache/Mirrix")]
    [InlineData("~/.cache", new[] { ".cache" }, "/home/ann/.cache/Mirrix")]
    public void Linux_log_and_cache_folders_follow_xdg_state_and_cache_home(string? variable, string[] fallback, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux's folder rule");

        Assert.Equal(expected, AppFolders.XdgFolder(variable, "/home/ann", fallback));
    }

    [Fact]
    public void An_override_keeps_data_logs_and_cache_in_one_folder()
    {
        using var temp = new TempFolder();
        string wanted = Path.Combine(temp.Path, "portable");

        var folders = AppFolders.Resolve(wanted);

        Assert.Equal(new AppFolders(wanted, wanted, wanted), folders);
        Assert.True(Directory.Exists(wanted));
    }
}
