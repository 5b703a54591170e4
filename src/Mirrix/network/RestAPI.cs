using System.Buffers;
using Mirrix.Engine;
using Vantorel.Events;
using Vantorel.Network.Data;
using Vantorel.Network.Events;
using Vantorel.Tools;

namespace Vantorel.Network;

/// <summary>
/// Root of the backend client, on the shell's object: holds the session state the operations and screens
/// share, gives the endpoint address, and makes the six service components when the shell starts it.
/// </summary>
public sealed class RestAPI : Component, IChannelHost
{
    public static Token? tokenService;

    public static AppConfig? appConfigService;

    public static ServerStatus? serverStatusService;

    public static AppState? appStateService;

    public static Ranking? rankingService;

    public static Metric? metricService;

    private static readonly SearchValues<char> NotInHost = SearchValues.Create("/\\?#@{}% \t\r\n");

    private static Credentials credentials = new();

    public TargetServer serverMobileEditor;

    public string uuidEditor = string.Empty;

    public string tokenEditor = string.Empty;

    public string userEditor = string.Empty;

    /// <summary>Host name (and port, if any) of the production backend; a deployment setting.</summary>
    public string productionHostEditor = string.Empty;

    /// <summary>Host name (and port, if any) of the test backend; a deployment setting.</summary>
    public string testHostEditor = string.Empty;

    /// <summary>Scheme of the non-web endpoint: "https", or "http" for a backend on this machine.</summary>
    public string mobileSchemeEditor = "https";

    /// <summary>The counter constant agreed with the backend, handed to the metric service; a deployment setting.</summary>
    public int planckEditor;

    static RestAPI()
    {
        ResetStatics();
        StaticState.Register(ResetStatics);
    }

    public enum TargetServer
    {
        PRODUCTION = 0,
        TEST = 1,
    }

    public static TargetServer ServerMobile { get; private set; }

    public static TargetServer ServerWebGL { get; set; }

    public static bool UserLogged { get; set; }

    public static int SessionTicket { get; set; }

    /// <summary>The application's UUID, kept by the registered component; empty before one is registered.</summary>
    public static string Uuid => Tolbin.restApi?.uuidEditor ?? string.Empty;

    /// <summary>The session token, kept by the registered component so the scene shows it.</summary>
    public static string Token
    {
        get => Tolbin.restApi?.tokenEditor ?? string.Empty;
        set
        {
            if (Tolbin.restApi != null)
            {
                Tolbin.restApi.tokenEditor = value ?? string.Empty;
            }
        }
    }

    /// <summary>The logged-in user's credentials: the very record given, its nickname shown on the registered component.</summary>
    public static Credentials Credentials
    {
        get => credentials;
        set
        {
            credentials = value ?? new Credentials();
            if (Tolbin.restApi != null)
            {
                Tolbin.restApi.userEditor = credentials.user ?? string.Empty;
            }
        }
    }

    /// <summary>The endpoint address with "{0}" where the service name goes; empty when the platform or target has none.</summary>
    public static string Url
    {
        get
        {
            var root = Tolbin.restApi;
            if (root == null)
            {
                return string.Empty;
            }

            return Tolbin.Platform switch
            {
                Tolbin.TargetPlatform.MOBILE when Host(root, ServerMobile) is { } host && root.mobileSchemeEditor is "https" or "http" =>
                    $"{root.mobileSchemeEditor}://{host}/rest/{{0}}/amfJson",
                Tolbin.TargetPlatform.WEBGL when Host(root, ServerWebGL) is { } host => $"//{host}/rest/{{0}}/amfJson",
                _ => string.Empty,
            };
        }
    }

    static string IChannelHost.MissingHostMessage => "Tolbin prefab is missing!";

    static LogLevel IChannelHost.MissingHostLevel => LogLevel.Warning;

    static bool IChannelHost.ReportsAttachFailure => true;

    /// <summary>False once the shell has switched the client off because network services are disabled.</summary>
    public bool Enabled { get; private set; } = true;

    public void Init()
    {
        Tolbin.restApi = this;
        ServerMobile = serverMobileEditor;
        RestAPIEvent.Status status;
        if (Validator.IsUuid(uuidEditor))
        {
            AddServices();
            status = RestAPIEvent.Status.OK;
        }
        else
        {
            Runtime.Log.Warning("UUID is not valid!");
            status = RestAPIEvent.Status.ERROR;
        }

        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response { eventStatus = status });
    }

    static Component? IChannelHost.FindChannelHost(Runtime runtime) => runtime.FindFirstOfType<RestAPI>();

    internal void SwitchOff() => Enabled = false;

    /// <summary>
    /// The host of a target, or none when the setting is empty or is more than a host and port: it must
    /// not be able to change the path or the scheme of the address.
    /// </summary>
    private static string? Host(RestAPI root, TargetServer target)
    {
        var host = target switch
        {
            TargetServer.PRODUCTION => root.productionHostEditor,
            TargetServer.TEST => root.testHostEditor,
            _ => null,
        };
        return !string.IsNullOrEmpty(host)
            && host.AsSpan().IndexOfAny(NotInHost) < 0
            && Uri.TryCreate("http://" + host + "/", UriKind.Absolute, out _)
                ? host
                : null;
    }

    private static void ResetStatics()
    {
        tokenService = null;
        appConfigService = null;
        serverStatusService = null;
        appStateService = null;
        rankingService = null;
        metricService = null;
        ServerMobile = TargetServer.PRODUCTION;
        ServerWebGL = TargetServer.PRODUCTION;
        credentials = new Credentials();
        UserLogged = false;
        SessionTicket = 0;
    }

    private void AddServices()
    {
        tokenService = AddComponent<Token>();
        appConfigService = AddComponent<AppConfig>();
        serverStatusService = AddComponent<ServerStatus>();
        appStateService = AddComponent<AppState>();
        rankingService = AddComponent<Ranking>();
        metricService = AddComponent<Metric>();
    }
}
