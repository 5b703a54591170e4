/*
 * Checks how the shell registers itself, starts the REST client, records home visits and answers
 * messages from the page. Each test builds a host through ShellScenes, whose scenes are 0 for
 * start-up, 1 for home and 2 for the game. It then loads scenes, steps frames or delivers page
 * messages. Results are read from Tolbin's static members, the recorded analytics and the captured
 * log, so a host must be running before those members are used.
 */
using Mirrix.Engine;
using Vantorel;
using Vantorel.Events;
using Vantorel.Network;
using Vantorel.Network.Events;

namespace Mirrix.Tests.Shell;

public sealed class TolbinTests
{
    [Fact]
    public void A_shell_outside_the_home_scene_stays_inert()
    {
        // This shell asks for ENABLED, so the DISABLED read below shows that its settings were
        // never taken over.
        using var host = ShellScenes.Host(_ => { }, game: s => ShellScenes.Shell(s, Tolbin.NetworkServicesStatus.ENABLED));
        host.Start();
        host.Runtime.Scenes.LoadScene(2);
        host.Step();

        Assert.Null(Tolbin.instance);
        Assert.Null(Tolbin.restApi);
        Assert.Equal(Tolbin.NetworkServicesStatus.DISABLED, Tolbin.NetworkServices);
        Assert.Empty(host.Analytics.Events);
    }

    [Fact]
    public void The_first_home_copy_registers_and_every_entry_records_HOME_OPEN()
    {
        using var host = ShellScenes.Host(s => ShellScenes.Shell(s));
        host.Start(1);
        var first = Tolbin.instance;
        Assert.NotNull(first);
        Assert.Equal(Tolbin.TargetPlatform.MOBILE, Tolbin.Platform);

        // Entering home again builds a second shell from the scene definition. The first one lives
        // on among the survivors, and the newcomer must be gone, which leaves the home scene
        // without roots.
        host.Runtime.Scenes.LoadScene(2);
        host.Step();
        host.Runtime.Scenes.LoadScene(1);
        host.Step();
        host.Step();

        Assert.Same(first, Tolbin.instance);
        Assert.True(first.IsAlive());
        Assert.Single(host.Runtime.Scenes.Survivors.Roots);
        Assert.Empty(host.Runtime.Scenes.ActiveScene.Roots);
        // The first entry's event has no Version and the second has one: the shell's version
        // reaches events only after the first HomeOpen has been recorded.
        Assert.Collection(
            host.Analytics.Events,
            e => Assert.Equal(("HomeOpen", 0), (e.Name, e.Parameters.Count)),
            e => Assert.Equal(("HomeOpen", "2.3.4"), (e.Name, e.Parameters["Version"])));
    }

    [Theory]
    [InlineData(Tolbin.NetworkServicesStatus.ENABLED, true)]
    [InlineData(Tolbin.NetworkServicesStatus.DISABLED, false)]
    public void The_REST_client_is_initialised_only_with_network_services_enabled(Tolbin.NetworkServicesStatus network, bool initialised)
    {
        var inits = new List<RestAPIEvent.Status>();
        // The listener is added through the callback that runs before the Tolbin component exists,
        // so it is in place before the shell can initialise the client.
        using var host = ShellScenes.Host(s => ShellScenes.Shell(s, network, shell =>
            shell.AddComponent<InitListener>().Seen = inits));
        host.Start(1);

        Assert.Same(host.Runtime.FindObject("Tolbin")!.GetComponent<RestAPI>(), Tolbin.restApi);
        Assert.Equal(initialised ? [RestAPIEvent.Status.OK] : [], inits);
        Assert.Equal(initialised, RestAPI.tokenService != null);
        Assert.Equal(initialised, Tolbin.restApi!.Enabled);
    }

    [Theory]
    [InlineData("TRUE", 0f)]
    [InlineData("  false ", 1f)]
    [InlineData("yes", 0.5f)]
    public void SoundMute_reads_a_boolean_word_on_the_shell_and_the_startup_object(string value, float volume)
    {
        using var host = ShellScenes.Host(s => ShellScenes.Shell(s));
        host.Start();
        foreach (var (scene, target) in new[] { (0, "Startup"), (1, "Tolbin") })
        {
            host.Runtime.Scenes.LoadScene(scene);
            host.Step();
            // Resetting to 0.5 before each delivery keeps the three outcomes apart: "TRUE" gives
            // 0, "  false " gives 1, and "yes" leaves 0.5 alone.
            host.Runtime.Audio.MasterVolume = 0.5f;

            HostPage.Deliver(host.Runtime, target, "SoundMute", value);

            Assert.Equal(volume, host.Runtime.Audio.MasterVolume);
        }

        // An unchanged 0.5 marks the unreadable word. It is delivered once to each of the two
        // objects, hence two errors.
        Assert.Equal(volume == 0.5f ? 2 : 0, host.LogCapture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("SoundMute", StringComparison.Ordinal)));
    }

    [Fact]
    public void Outside_the_web_player_the_contest_form_closes_before_ShowContestForm_returns()
    {
        using var host = ShellScenes.Host(s => ShellScenes.Shell(s));
        host.Start(1);
        var closed = new List<IntegrativeContainerEvent.Status>();
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, r => closed.Add(r.status));

        // No frame is stepped between this call and the assertion, so the closing event has to be
        // published inside the call itself.
        Tolbin.ShowContestForm(0);
        Assert.Equal([IntegrativeContainerEvent.Status.OK], closed);

        HostPage.Deliver(host.Runtime, "Tolbin", "ContestFormClosed", null);
        Assert.Equal(2, closed.Count);
    }

    [Fact]
    public void Without_a_registered_shell_the_contest_form_reports_the_missing_shell()
    {
        using var host = ShellScenes.Host(_ => { });
        host.Start();

        Tolbin.ShowContestForm(0);

        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "Tolbin prefab is missing!"));
    }

    [Fact]
    public void The_page_can_reach_only_the_two_inward_operations()
    {
        using var host = ShellScenes.Host(s => ShellScenes.Shell(s));
        host.Start(1);
        var restApi = Tolbin.restApi!;

        // An operation that is not accepted on a real object, and an accepted one on a missing
        // object, each end in one warning and change nothing.
        HostPage.Deliver(host.Runtime, "Tolbin", "Init", null);
        HostPage.Deliver(host.Runtime, "Nowhere", "SoundMute", "true");

        Assert.Null(RestAPI.tokenService);
        Assert.False(restApi.Enabled);
        Assert.Equal(1f, host.Runtime.Audio.MasterVolume);
        Assert.Equal(2, host.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    private sealed class InitListener : Component
    {
        public List<RestAPIEvent.Status> Seen { get; set; } = [];

        /// <summary>
        /// The handler reads Seen when the event fires, not when it is registered, so the list
        /// assigned after AddComponent is the one that gets filled.
        /// </summary>
        protected override void OnCreate() => RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, r => Seen.Add(r.eventStatus));
    }
}
