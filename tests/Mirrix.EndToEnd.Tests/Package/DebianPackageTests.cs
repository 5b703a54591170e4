/*
 * Takes the package through its whole life in one test: build, install, inspect the installed
 * files, play once, remove. The steps depend on each other: the build script's output names the
 * file to install, and the data counted after the run is the measure for the check after removal.
 * PrepareUser supplies the unprivileged account and clears its game folders first, so what is
 * counted comes from this run. The finally block uninstalls a package left by a failed step and
 * deletes the work folder, but the user account stays.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Mirrix.Engine;
using Xunit.Abstractions;

namespace Mirrix.EndToEnd.Tests.Package;

/// <summary>
/// The Debian package on this very machine: built (its script checks the metainfo with appstreamcli), installed
/// with apt-get, run as an ordinary user under a virtual X server, removed. It changes the system (a package and
/// a user), so it runs as root, only when <see cref="Shell.Wanted"/>; a machine that cannot run it then fails it.
/// </summary>
public sealed partial class DebianPackageTests(ITestOutputHelper output)
{
    private const string Player = "mirrix-player";

    [SkippableFact]
    public void The_package_installs_starts_as_a_user_to_the_home_screen_and_leaves_the_childs_data_when_removed()
    {
        Skip.IfNot(Shell.Wanted, Shell.NotWanted);
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            throw new InvalidOperationException("The package test needs Linux and root.");
        }

        // Checked before anything is built or installed, so a missing tool stops the test while
        // the system is still unchanged. It goes through sh because command is a shell builtin,
        // not a program to start.
        foreach (var tool in (string[])["apt-get", "dpkg-deb", "appstreamcli", "runuser", "useradd", "xvfb-run"])
        {
            Assert.True(Shell.Run("sh", "-c", "command -v " + tool).Code == 0, tool + " is missing.");
        }

        var clock = Stopwatch.StartNew();
        var work = Directory.CreateTempSubdirectory("mirrix-deb-").FullName;
        try
        {
            var built = Shell.Must("bash", Shell.Script("package-deb.sh"), Path.Combine(work, "deb"));
            // The build script reports the finished file in its output; group 1 is the path that
            // the size report and the install use.
            var deb = BuiltLine().Match(built);
            Assert.True(deb.Success, built);
            output.WriteLine($"package {deb.Groups[1].Value}: {new FileInfo(deb.Groups[1].Value).Length / 1048576.0:0.0} MiB, built in {clock.Elapsed.TotalSeconds:0} s");

            Shell.Must("apt-get", "install", "-y", "--no-install-recommends", deb.Groups[1].Value);
            Assert.Equal("Mirrix " + BuildVersion.Display, Shell.Must("mirrix", "--version").Trim());

            // What players get: the notices, and neither debugging symbols nor the developers' demo scenes.
            foreach (var notice in (string[])["LICENSE", "THIRD-PARTY-NOTICES", "licenses/Microsoft.NETCore.App-THIRD-PARTY-NOTICES.txt", "fonts/Andika-LICENSE.txt"])
            {
                Assert.True(File.Exists(Path.Combine("/opt/mirrix", notice)), notice + " is not installed.");
            }

            Assert.Empty(Directory.EnumerateFiles("/opt/mirrix", "*.pdb", SearchOption.AllDirectories));
            Assert.False(Directory.Exists("/opt/mirrix/Demo"));
            // Run and not Must, because the expected exit code is 2: the installed program has to
            // turn the demo scene down.
            Assert.Equal(2, Shell.Run("mirrix", "--headless", "--offline", "--exit-after", "1", "--scene", "Demo").Code);

            var home = PrepareUser();
            // The player writes the screenshot into a folder of the test's.
            var shots = Directory.CreateDirectory(Path.Combine(work, "shots")).FullName;
            // 0x1ED is octal 755 and 0x1FF is octal 777. The temporary folder is created for its
            // owner, root, alone, so without the first the player could not pass through it, and
            // without the second could not write the screenshot.
            File.SetUnixFileMode(work, (UnixFileMode)0x1ED);
            File.SetUnixFileMode(shots, (UnixFileMode)0x1FF);
            var shot = Path.Combine(shots, "home.png");
            // env -i drops root's environment, so HOME has to be given for the game's data to land
            // in the player's home. The virtual screen has the size the screenshot is checked for,
            // and the exit at 40 leaves room for the screenshot at 30.
            var started = Shell.Must(
                "runuser", "-u", Player, "--", "env", "-i", "HOME=" + home, "PATH=/usr/bin:/bin", "LANG=C.UTF-8",
                "xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "mirrix", "--scene", "Home", "--screenshot", "30", shot, "--exit-after", "40", "--bench");
            // Only reported, not checked: without a matching line Value is empty and the test goes
            // on.
            output.WriteLine(FirstFrame().Match(started).Value);

            var image = PngImage.Load(shot);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(image.DistinctColors() > 200, "The home screen's screenshot is nearly one colour.");
            var data = Path.Combine(home, ".local", "share", "Mirrix");
            Assert.True(File.Exists(Path.Combine(home, ".local", "state", "Mirrix", "mirrix.log")), "The installed game logged nowhere.");
            // Files and folders count alike, at any depth; removing the package must leave this
            // number unchanged.
            var kept = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Count();
            Assert.True(kept > 0, "The installed game kept no data.");

            Shell.Must("apt-get", "remove", "-y", "mirrix");
            Assert.False(File.Exists("/opt/mirrix/mirrix") || File.Exists("/usr/bin/mirrix"), "The program is still installed.");
            Assert.Equal(kept, Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Count());
            output.WriteLine($"whole test {clock.Elapsed.TotalSeconds:0} s");
        }
        finally
        {
            // After a pass the package is already gone, so this serves runs that failed between
            // install and removal. Run ignores a non-zero exit, which keeps a failed cleanup
            // command from replacing the test's own failure.
            if (Shell.Run("dpkg-query", "-W", "-f=${Status}", "mirrix").Output.Contains("installed", StringComparison.Ordinal))
            {
                Shell.Run("apt-get", "remove", "-y", "mirrix");
            }

            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The unprivileged player, made if missing, with none of the game's folders from an earlier run.</summary>
    private static string PrepareUser()
    {
        if (Shell.Run("id", "-u", Player).Code != 0)
        {
            Shell.Must("useradd", "--create-home", "--shell", "/usr/sbin/nologin", Player);
        }

        // Read from the account database, since an account from an earlier run is reused with
        // whatever home it has. Field 6 of
        // "mirrix-player:x:1001:1001::/home/mirrix-player:/usr/sbin/nologin" is
        // "/home/mirrix-player".
        var home = Shell.Must("sh", "-c", $"getent passwd {Player} | cut -d: -f6").Trim();
        // Leftover data would satisfy the check that the game kept something even if this run
        // wrote nothing.
        foreach (var folder in (string[])[".local/share/Mirrix", ".local/state/Mirrix", ".cache/Mirrix"])
        {
            var path = Path.Combine(home, folder);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }

        return home;
    }

    [GeneratedRegex(@"built (\S+\.deb): ")]
    private static partial Regex BuiltLine();

    [GeneratedRegex(@"first-frame[^\n]*")]
    private static partial Regex FirstFrame();
}
