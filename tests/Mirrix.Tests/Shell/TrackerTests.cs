/*
 * Checks the names and parameters of the events Tracker records, read back from the host's
 * analytics list. Tracker is called statically, so a host has to be started first. The shell
 * matters only for the Version parameter, which joins events once the home scene has registered
 * it.
 */
using Mirrix.Engine;
using Vantorel;

namespace Mirrix.Tests.Shell;

public sealed class TrackerTests
{
    [Fact]
    public void Events_carry_their_parameters_and_the_shells_version_once_it_is_registered()
    {
        using var host = ShellScenes.Host(s => ShellScenes.Shell(s));
        host.Start();

        Tracker.Track("Level", 3, "won");
        Tracker.Track(Tracker.Action.SETTINGS_LOGOUT);
        // Loading home records HomeOpen by itself. The same Level call is then repeated, so
        // Version is the only difference between the two.
        host.Runtime.Scenes.LoadScene(1);
        host.Step();
        Tracker.Track("Level", 3, "won");
        Tracker.Track("Comment only", "hi");

        Assert.Equal(
            [
                "Level LevelId=3 Comment=won",
                "SettingsLogout",
                "HomeOpen",
                "Level LevelId=3 Comment=won Version=2.3.4",
                "Comment only Comment=hi Version=2.3.4",
            ],
            host.Analytics.Events.Select(e => string.Join(' ', [e.Name, .. e.Parameters.Select(p => $"{p.Key}={p.Value}")])));
        // The joined strings above cannot tell the number 3 from the text "3", so the type is
        // checked here.
        Assert.IsType<int>(host.Analytics.Events[0].Parameters["LevelId"]);
    }

    [Theory]
    [InlineData(Tracker.Action.HOME_OPEN, "HomeOpen")]
    [InlineData(Tracker.Action.SETTINGS_OPEN, "SettingsOpen")]
    [InlineData(Tracker.Action.SETTINGS_CLOSE, "SettingsClose")]
    [InlineData(Tracker.Action.SETTINGS_LOGIN, "SettingsLogin")]
    [InlineData(Tracker.Action.SETTINGS_LOGOUT, "SettingsLogout")]
    [InlineData(Tracker.Action.SETTINGS_REGISTER, "SettingsRegister")]
    public void Each_action_has_its_event_name(Tracker.Action action, string name)
    {
        using var host = new HeadlessHost([new SceneDefinition("A", _ => { })]);
        host.Start();

        Tracker.Track(action);

        Assert.Equal(name, Assert.Single(host.Analytics.Events).Name);
    }
}
