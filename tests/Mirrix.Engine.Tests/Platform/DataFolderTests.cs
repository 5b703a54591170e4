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
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(wanted));
        }
    }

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
}
