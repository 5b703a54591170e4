/*
 * Runs the desktop program as a child process and judges it by exit status, standard output and
 * standard error. Short runs go through DesktopApp.RunToEnd, which hands back all three; runs that
 * set environment variables use DesktopApp.Start and wait for the exit themselves. The tests share
 * no state: those that need a folder make a temporary one and delete it in a finally block, which
 * runs after the using declaration has disposed the app.
 */
using System.Globalization;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>The built executable, run as a player or a test script would run it, with no window needed.</summary>
public sealed class DesktopProcessTests
{
    /// <summary>
    /// The last case names a scene the game does have, reached during play by clicking a thumbnail,
    /// yet it is refused as a starting scene like an unknown name. The usage must go to standard
    /// error alone, so a script reading standard output gets nothing.
    /// </summary>
    [Theory]
    [InlineData("--no-such-flag")]
    [InlineData("--windowed", "huge")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--scene", "Game")]
    public void A_bad_command_line_prints_the_usage_and_exits_with_status_2(params string[] args)
    {
        var (code, output, error) = DesktopApp.RunToEnd(args);

        Assert.Equal(2, code);
        Assert.Contains("Usage: Mirrix.Desktop", error, StringComparison.Ordinal);
        Assert.Empty(output);
    }

    [Fact]
    public void Version_prints_one_line_and_exits_before_anything_starts()
    {
        var (code, output, error) = DesktopApp.RunToEnd(["--version"]);

        Assert.True(code == 0, error);
        // Accepts "Mirrix 1.2.3" as well as "Mirrix 1.2.3-rc.1 (0a1b2c3)", with either line
        // ending. A bracketed part with capitals or more than 12 digits does not match.
        Assert.Matches(@"^Mirrix \d+\.\d+\.\d+(-[0-9A-Za-z.]+)?( \([0-9a-f]{1,12}\))?\r?\n$", output);
        Assert.Empty(error);
    }

    [Fact]
    public void Without_a_display_the_window_app_says_so_and_exits_with_status_1_instead_of_crashing()
    {
        var data = Directory.CreateTempSubdirectory("mirrix-e2e-").FullName;
        try
        {
            // Overriding DISPLAY keeps the app off the display of the machine the test runs on.
            using var app = DesktopApp.Start(["--exit-after", "2", "--data-dir", data], new Dictionary<string, string> { ["DISPLAY"] = string.Empty });

            const string Message = "[ERROR] The window could not be opened: no display";
            Assert.Equal(1, app.WaitForExit(TimeSpan.FromSeconds(30)));

            // Standard error is read on the side and may still be arriving after the exit.
            SpinWait.SpinUntil(() => app.Errors.Contains(Message, StringComparison.Ordinal), TimeSpan.FromSeconds(5));
            // The wait above ignores a timeout, so this assertion is what fails the test, showing
            // the text that did arrive.
            Assert.Contains(Message, app.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Headless_automation_answers_each_command_on_its_own_line_in_order()
    {
        // Ten commands give twelve lines: pressables answers with three entries and a closing
        // "end", and the scene after quit gets no answer.
        var (code, output, error) = DesktopApp.RunToEnd(
            ["--headless", "--automation", "--offline"],
            "scene\nrect PlayButton\nrect Nobody\npressables\ntext Title\nscreenshot /tmp/never.png\nfly away\nframe\nquit\nscene\n");

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 0, error);
        Assert.Equal("Demo", lines[0]);

        // 320 x 100 reference units in the middle of a 1280 x 720 screen, 165 below the centre.
        Assert.Equal("480 475 320 100", lines[1]);
        Assert.Equal("none", lines[2]);
        Assert.Equal(["Sun", "NameField", "PlayButton"], lines[3..6].Select(l => l.Split(' ')[0]));
        // The same rectangle as the rect command gave: x is (1280 - 320) / 2 = 480, y is 360 + 165
        // - 50 = 475.
        Assert.Equal("PlayButton 480 475 320 100", lines[5]);
        Assert.Equal("end", lines[6]);
        Assert.Equal("text Uživatele se nepodařilo přihlásit.", lines[7]);
        Assert.StartsWith("error", lines[8], StringComparison.Ordinal);
        Assert.StartsWith("error unknown command", lines[9], StringComparison.Ordinal);
        var frame = lines[10].Split(' ');
        // Both numbers differ from run to run, so only their form is checked: a whole number, then
        // a decimal one with a point whatever the machine's culture.
        Assert.True(frame.Length == 2 && long.TryParse(frame[0], CultureInfo.InvariantCulture, out _) && double.TryParse(frame[1], CultureInfo.InvariantCulture, out _), lines[10]);
        Assert.Equal("ok", lines[11]);
        Assert.Equal(12, lines.Length);
    }

    [Fact]
    public void Headless_runs_the_build_list_for_the_frames_asked_allocating_nothing_per_frame_once_warm()
    {
        var (code, output, error) = DesktopApp.RunToEnd(["--headless", "--scene", "DemoMusic", "--exit-after", "900", "--no-vsync", "--bench"]);

        Assert.True(code == 0, error);
        Assert.Contains("first-frame", output, StringComparison.Ordinal);
        // The spaces in these patterns matter: without the closing one, frames=3000 or an average
        // of 0.05 would pass too.
        Assert.Contains("bench frames=300 ", output, StringComparison.Ordinal);
        Assert.Contains(" alloc-bytes-per-frame=0.0 ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Without_a_data_dir_the_log_goes_to_the_state_folder_and_the_data_to_the_data_folder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG folders are Linux's");
        var root = Directory.CreateTempSubdirectory("mirrix-xdg-").FullName;
        try
        {
            // Only the root exists beforehand, so a folder found under it afterwards was made by
            // the app, and a missing "home" shows that nothing was written there.
            string Folder(string name) => Path.Combine(root, name);
            using var app = DesktopApp.Start(
                ["--headless", "--exit-after", "3"],
                new Dictionary<string, string> { ["HOME"] = Folder("home"), ["XDG_DATA_HOME"] = Folder("data"), ["XDG_STATE_HOME"] = Folder("state"), ["XDG_CACHE_HOME"] = Folder("cache") });
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)) == 0, app.Errors);

            Assert.True(File.Exists(Path.Combine(Folder("state"), "Mirrix", "mirrix.log")), app.Errors);
            Assert.True(Directory.Exists(Path.Combine(Folder("data"), "Mirrix")));
            Assert.False(File.Exists(Path.Combine(Folder("data"), "Mirrix", "mirrix.log")));
            Assert.False(Directory.Exists(Folder("home")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
