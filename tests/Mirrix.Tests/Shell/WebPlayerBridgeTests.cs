/*
 * Checks the exchange between the game and the web page that hosts it: the answers taken at
 * start-up, the reading of the configuration and the handing over of the contest form. TestPage
 * plays the page with scripted answers. StartHome installs it before the host starts, so the
 * scenes find it when they ask, and then enters home. The tests read what arrived from the static
 * members of RestAPI and Tolbin.
 */
using Mirrix.Engine;
using Vantorel;
using Vantorel.Events;
using Vantorel.Network;

namespace Mirrix.Tests.Shell;

public sealed class WebPlayerBridgeTests
{
    /// <summary>
    /// The token here differs from the one GetToken returns, so a test can tell which of them wins.
    /// The logged word carries spaces and a capital, and must still read as true.
    /// </summary>
    private const string Config = """{"flashvars":{"token":"page-token","sessionTicket":77},"player":{"nick":"Ema","logged":" True "}}""";

    private sealed class TestPage : IHostPage
    {
        public string Token { get; init; } = "tok-from-page";

        public string Server { get; init; } = "TEST";

        /// <summary>
        /// The outer class has to be named, because plain Config would mean this property itself.
        /// </summary>
        public string Config { get; init; } = WebPlayerBridgeTests.Config;

        /// <summary>
        /// Only the ready signal and the contest form are listed. The getters leave no trace, so
        /// tests judge them by the values that reach the game.
        /// </summary>
        public List<string> Told { get; } = [];

        public void UnityAppReady() => Told.Add("ready");

        public string GetToken() => Token;

        public string GetTargetServer() => Server;

        public string GetAppConfig() => Config;

        public void ShowContestForm(int score) => Told.Add("contest:" + score);
    }

    private static HeadlessHost StartHome(TestPage page, RuntimePlatform platform = RuntimePlatform.WebGLPlayer)
    {
        var host = ShellScenes.Host(s => ShellScenes.Shell(s), platform);
        HostPage.Current = page;
        host.Start();
        host.Runtime.Scenes.LoadScene(1);
        host.Step();
        return host;
    }

    [Fact]
    public void The_web_player_takes_token_target_server_and_configuration_from_the_page()
    {
        var page = new TestPage();
        using var host = StartHome(page);

        Assert.Equal(["ready"], page.Told);
        Assert.Equal("tok-from-page", RestAPI.Token);
        Assert.Equal(RestAPI.TargetServer.TEST, RestAPI.ServerWebGL);
        Assert.True(RestAPI.UserLogged);
        // The page supplies a nickname but no password, so the user counts as logged in with an
        // empty password.
        Assert.Equal(("Ema", ""), (RestAPI.Credentials.user, RestAPI.Credentials.password));
        Assert.Equal("Ema", Tolbin.restApi!.userEditor);
        Assert.Equal(77, RestAPI.SessionTicket);
    }

    [Fact]
    public void Other_platforms_ask_the_page_nothing()
    {
        var page = new TestPage();
        using var host = StartHome(page, RuntimePlatform.LinuxPlayer);

        Assert.Empty(page.Told);
        Assert.Equal("", RestAPI.Token);
        Assert.Equal(("", "", ""), (Tolbin.GetToken(), Tolbin.GetTargetServer(), Tolbin.GetAppConfig()));
        Assert.False(RestAPI.UserLogged);
    }

    [Theory]
    [InlineData("PRODUCTION", RestAPI.TargetServer.PRODUCTION)]
    [InlineData("test", RestAPI.TargetServer.TEST)]
    [InlineData("", RestAPI.TargetServer.TEST)]
    public void The_target_server_word_is_exact(string answer, RestAPI.TargetServer expected)
    {
        var host = ShellScenes.Host(s => ShellScenes.Shell(s), RuntimePlatform.WebGLPlayer);
        using var _ = host;
        HostPage.Current = new TestPage { Server = answer };
        // Starting from TEST, only the PRODUCTION row has to change the value. The lower-case and
        // the empty answer must end where they began.
        RestAPI.ServerWebGL = RestAPI.TargetServer.TEST;
        host.Start(1);

        Assert.Equal(expected, RestAPI.ServerWebGL);
    }

    /// <summary>
    /// The rows are an empty text, a logged word that is no boolean, a ticket given as text where a
    /// number is needed, and an array in place of the object. In the second row the nickname and
    /// the ticket are well formed, yet neither is applied.
    /// </summary>
    [Theory]
    [InlineData("", "gave no configuration")]
    [InlineData("{\"player\":{\"nick\":\"Ema\",\"logged\":\"yes\"},\"flashvars\":{\"sessionTicket\":5}}", "player.logged")]
    [InlineData("{\"flashvars\":{\"token\":\"secret-config-token\",\"sessionTicket\":\"5\"}}", "not readable")]
    [InlineData("[\"secret-config-token\"]", "not readable")]
    public void A_bad_configuration_stops_there_keeps_the_session_and_never_logs_its_text(string config, string logged)
    {
        var page = new TestPage { Config = config };
        using var host = StartHome(page);

        Assert.Equal("tok-from-page", RestAPI.Token);
        Assert.Equal(RestAPI.TargetServer.TEST, RestAPI.ServerWebGL);
        Assert.False(RestAPI.UserLogged);
        Assert.Equal("", RestAPI.Credentials.user);
        Assert.Equal(0, RestAPI.SessionTicket);
        var error = Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(logged, error.Message, StringComparison.Ordinal);
        // The search covers all entries, not just the error, and looks for both the
        // configuration's token and the page's own.
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Message.Contains("secret-config-token", StringComparison.Ordinal) || e.Message.Contains("tok-from-page", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_web_player_the_contest_form_goes_to_the_page_and_nothing_is_published()
    {
        var page = new TestPage();
        using var host = StartHome(page);
        var closed = 0;
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, _ => closed++);

        // On the web player the call only passes the score on. The closing event waits until the
        // page sends ContestFormClosed, as the delivery below does.
        Tolbin.ShowContestForm(3);
        Assert.Equal(["ready", "contest:3"], page.Told);
        Assert.Equal(0, closed);

        HostPage.Deliver(host.Runtime, "Tolbin", "ContestFormClosed", null);
        Assert.Equal(1, closed);
    }
}
