/*
 * Tests opening web addresses in the system browser without starting a real one. Most tests
 * replace the launch step with a delegate or look only at the start info; the last puts a fake
 * opener script first on the path and runs it as a real process. Refusals and failures must come
 * back as false with a warning.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Mirrix.Engine.Tests.Platform;

public sealed class BrowserTests
{
    [Theory]
    [InlineData("http://x", true)]
    [InlineData("https://x/y", true)]
    [InlineData("HTTPS://Example.org/register?child=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://x", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("", false)]
    [InlineData("notaurl", false)]
    [InlineData("//x/y", false)]
    public void Only_absolute_http_and_https_addresses_open(string url, bool opens)
    {
        var capture = new CapturingLogSink();
        var launched = new List<ProcessStartInfo>();
        // Records the launch and returns no process, which still has to count as opened.
        var system = new SystemBrowser(new Log(capture), info =>
        {
            launched.Add(info);
            return null;
        });
        var recording = new RecordingBrowser();

        // Both browsers must apply the same rule, so that a test using the recording one sees the
        // refusals the real one would make. The recorded address stays as it was passed, capitals
        // included.
        Assert.Equal(opens, system.Open(url));
        Assert.Equal(opens, recording.Open(url));

        Assert.Equal(opens ? 1 : 0, launched.Count);
        Assert.Equal(opens ? [url] : [], recording.Opened);
        Assert.Equal(opens ? 0 : 1, capture.Entries.Count(entry => entry.Level == LogLevel.Warning));
    }

    [SkippableFact]
    public void Address_is_one_argument_never_a_shell_line()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows opens addresses through the shell's own handler");

        ProcessStartInfo info = SystemBrowser.StartInfo(new Uri("https://x/a b;rm -rf ~&$(id)"));

        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        // Only the spaces are escaped; the semicolon, ampersand and dollar sign stay, harmless
        // because the whole address is a single argument that no shell parses.
        Assert.Equal(["https://x/a%20b;rm%20-rf%20~&$(id)"], info.ArgumentList);
    }

    [Fact]
    public void Launch_failure_is_a_warning_and_false()
    {
        var capture = new CapturingLogSink();
        // The launcher throws what a missing program would cause, with its own message so the
        // check does not depend on the system's wording.
        var browser = new SystemBrowser(new Log(capture), _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(browser.Open("https://x/y"));
        Assert.True(capture.Contains(LogLevel.Warning, "No such file or directory"));
    }

    [SkippableTheory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public async Task The_opener_on_path_is_waited_for_and_its_exit_code_decides(int exitCode, bool opened)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the fake opener stands in for xdg-open");
        var folder = Directory.CreateTempSubdirectory("mirrix-opener-").FullName;
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            var script = Path.Combine(folder, "xdg-open");
            var received = Path.Combine(folder, "received");
            // The sleep keeps the opener running long enough for the check that the task is not
            // yet complete. The script saves its first argument without a line break, so the file
            // can be compared exactly, and exits with the code under test.
            await File.WriteAllTextAsync(script, $"#!/bin/sh\nsleep 0.2\nprintf %s \"$1\" > '{received}'\nexit {exitCode}\n");
            SetExecutable(script);
            // The fake's folder goes first so it is found before any real opener, while the old
            // entries still provide sleep. The variable belongs to the whole process, hence the
            // restore in the finally block.
            Environment.SetEnvironmentVariable("PATH", folder + Path.PathSeparator + path);
            var capture = new CapturingLogSink();

            var opening = new SystemBrowser(new Log(capture)).OpenAsync("https://x/register");

            Assert.False(opening.IsCompleted);
            Assert.Equal(opened, await opening.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal("https://x/register", await File.ReadAllTextAsync(received));
            Assert.Equal(!opened, capture.Contains(LogLevel.Warning, "exit code 3"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void SetExecutable(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            // The shell has to read a script as well as execute it. Write permission is dropped,
            // so the content must be written before this call.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }
}
