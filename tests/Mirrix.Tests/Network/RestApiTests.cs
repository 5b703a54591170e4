/*
 * Covers the set-up of the static RestAPI: which address it builds, when its services exist and
 * where its token and credentials are kept. Start boots a headless host whose Home scene holds the
 * shell with a given platform, server choice and UUID; the tests then read the static properties
 * or change settings on the registered component. An InitCounter placed in the scene ahead of the
 * shell records the INIT events published during start. The caller owns the returned host and
 * disposes it at the end of the test.
 */
using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;
using Mirrix.Tests.Shell;

namespace Mirrix.Tests.Network;

public sealed class RestApiTests
{
    /// <summary>
    /// The default UUID has braces and mixed case on purpose: it must be accepted, and a later test
    /// expects it back unchanged. beforeStart runs once the host exists but before any scene
    /// starts, which is the place for static settings such as ServerWebGL.
    /// </summary>
    private static HeadlessHost Start(Tolbin.TargetPlatform platform, RestAPI.TargetServer mobile, string uuid = "{01234567-89AB-cdef-0123-456789abcdef}", Action? beforeStart = null)
    {
        var host = new HeadlessHost(
        [
            new SceneDefinition("Start", _ => { }),
            new SceneDefinition("Home", s => ShellScenes.Shell(
                s,
                Tolbin.NetworkServicesStatus.ENABLED,
                beforeShell: shell => shell.AddComponent<InitCounter>(),
                client: rest =>
                {
                    rest.serverMobileEditor = mobile;
                    rest.productionHostEditor = "api.example:8443";
                    rest.testHostEditor = "test.example";
                },
                platform: platform,
                uuid: uuid,
                gameVersion: "1.0.0")),
        ]);
        beforeStart?.Invoke();
        host.Start(1);
        return host;
    }

    /// <summary>
    /// In the rows with a known platform the two server settings differ, so reading the wrong one
    /// gives the wrong host: WEBGL with mobile TEST and web PRODUCTION must yield api.example:8443.
    /// Web addresses carry no scheme and start with "//". An undefined server or platform value
    /// gives an empty address, and {0} stays in the text as the slot for the service name.
    /// </summary>
    [Theory]
    [InlineData(Tolbin.TargetPlatform.MOBILE, RestAPI.TargetServer.PRODUCTION, RestAPI.TargetServer.TEST, "https://api.example:8443/rest/{0}/amfJson")]
    [InlineData(Tolbin.TargetPlatform.MOBILE, RestAPI.TargetServer.TEST, RestAPI.TargetServer.PRODUCTION, "https://test.example/rest/{0}/amfJson")]
    [InlineData(Tolbin.TargetPlatform.MOBILE, (RestAPI.TargetServer)7, RestAPI.TargetServer.PRODUCTION, "")]
    [InlineData(Tolbin.TargetPlatform.WEBGL, RestAPI.TargetServer.TEST, RestAPI.TargetServer.PRODUCTION, "//api.example:8443/rest/{0}/amfJson")]
    [InlineData(Tolbin.TargetPlatform.WEBGL, RestAPI.TargetServer.PRODUCTION, RestAPI.TargetServer.TEST, "//test.example/rest/{0}/amfJson")]
    [InlineData(Tolbin.TargetPlatform.WEBGL, RestAPI.TargetServer.PRODUCTION, (RestAPI.TargetServer)7, "")]
    [InlineData((Tolbin.TargetPlatform)5, RestAPI.TargetServer.PRODUCTION, RestAPI.TargetServer.PRODUCTION, "")]
    public void Url_follows_the_platform_and_its_own_target_server(Tolbin.TargetPlatform platform, RestAPI.TargetServer mobile, RestAPI.TargetServer web, string url)
    {
        using var host = Start(platform, mobile, beforeStart: () => RestAPI.ServerWebGL = web);

        Assert.Equal(web, RestAPI.ServerWebGL);
        Assert.Equal(url, RestAPI.Url);
    }

    /// <summary>
    /// The scheme is changed after start and still shows in Url, so the address is not fixed at
    /// start-up. An unsupported scheme yields an empty string instead of falling back to https.
    /// </summary>
    [Theory]
    [InlineData("https", "https://api.example:8443/rest/Token/amfJson")]
    [InlineData("http", "http://api.example:8443/rest/Token/amfJson")]
    [InlineData("ftp", "")]
    public void The_scheme_setting_allows_only_https_and_http(string scheme, string url)
    {
        using var host = Start(Tolbin.TargetPlatform.MOBILE, RestAPI.TargetServer.PRODUCTION);
        Tolbin.restApi!.mobileSchemeEditor = scheme;

        Assert.Equal(url, RestAPI.Url.Replace("{0}", "Token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows add a path and query, a user part, braces like those of the {0} slot, or nothing at
    /// all. The setting is refused as a whole, not trimmed down to a usable host.
    /// </summary>
    [Theory]
    [InlineData("evil.example/x?")]
    [InlineData("user@evil.example")]
    [InlineData("a{1}b")]
    [InlineData("")]
    public void A_host_setting_that_is_more_than_a_host_gives_no_address(string setting)
    {
        using var host = Start(Tolbin.TargetPlatform.MOBILE, RestAPI.TargetServer.PRODUCTION);
        Tolbin.restApi!.productionHostEditor = setting;

        Assert.Equal("", RestAPI.Url);
    }

    [Fact]
    public void A_valid_uuid_adds_the_six_services_and_publishes_INIT_ok_once()
    {
        using var host = Start(Tolbin.TargetPlatform.MOBILE, RestAPI.TargetServer.TEST);
        var shell = host.Runtime.FindObject("Tolbin")!;

        // Comparing the complete list checks both the status and that INIT came exactly once.
        Assert.Equal([RestAPIEvent.Status.OK], shell.GetComponent<InitCounter>()!.Seen);
        Assert.Equal(RestAPI.TargetServer.TEST, RestAPI.ServerMobile);
        // Assert.Same ties the static properties to the very components on the Tolbin object, so a
        // second instance made elsewhere would fail here.
        Assert.Same(shell.GetComponent<Token>(), RestAPI.tokenService);
        Assert.Same(shell.GetComponent<Vantorel.Network.AppConfig>(), RestAPI.appConfigService);
        Assert.Same(shell.GetComponent<ServerStatus>(), RestAPI.serverStatusService);
        Assert.Same(shell.GetComponent<AppState>(), RestAPI.appStateService);
        Assert.Same(shell.GetComponent<Ranking>(), RestAPI.rankingService);
        Assert.Same(shell.GetComponent<Metric>(), RestAPI.metricService);
    }

    /// <summary>
    /// The rows are an empty text, one that lacks its last group, and one of full length that ends
    /// in g, which is no hexadecimal digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("01234567-89ab-cdef-0123")]
    [InlineData("01234567-89ab-cdef-0123-456789abcdeg")]
    public void An_invalid_uuid_warns_publishes_INIT_error_and_adds_no_service(string uuid)
    {
        using var host = Start(Tolbin.TargetPlatform.MOBILE, RestAPI.TargetServer.TEST, uuid);

        Assert.Equal([RestAPIEvent.Status.ERROR], host.Runtime.FindObject("Tolbin")!.GetComponent<InitCounter>()!.Seen);
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "UUID is not valid!"));
        Assert.Null(RestAPI.tokenService);
        Assert.Null(RestAPI.metricService);
        // The server choice is taken over even when the UUID is refused; only the services stay
        // away.
        Assert.Equal(RestAPI.TargetServer.TEST, RestAPI.ServerMobile);
    }

    /// <summary>
    /// The static setters write through to the component: the token shows up in tokenEditor and the
    /// user name in userEditor. Credentials hands back the same object, not a copy.
    /// </summary>
    [Fact]
    public void Token_and_credentials_are_kept_on_the_registered_component()
    {
        using var host = Start(Tolbin.TargetPlatform.MOBILE, RestAPI.TargetServer.PRODUCTION);
        var ema = new Credentials { user = "Ema", password = "x" };

        RestAPI.Token = "abc";
        RestAPI.Credentials = ema;

        Assert.Equal(("abc", "abc"), (Tolbin.restApi!.tokenEditor, RestAPI.Token));
        Assert.Equal("Ema", Tolbin.restApi.userEditor);
        Assert.Same(ema, RestAPI.Credentials);
        Assert.Equal("{01234567-89AB-cdef-0123-456789abcdef}", RestAPI.Uuid);
    }

    /// <summary>
    /// Has to be created before the shell, as Start arranges through beforeShell; a listener added
    /// after INIT was published would leave Seen empty.
    /// </summary>
    private sealed class InitCounter : Component
    {
        public List<RestAPIEvent.Status> Seen { get; } = [];

        protected override void OnCreate() => RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, r => Seen.Add(r.eventStatus));
    }
}
