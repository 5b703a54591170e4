/*
 * Sets up the run-wide state behind the home scene and passes calls between the game and the web
 * page around it. OnCreate works in a fixed order: one living instance registers itself, its
 * switches are copied into the static properties, the REST client on its object is started or
 * switched off, and in the web player the static RestAPI fields are filled from the page. The
 * instance survives scene loads, so a later copy destroys itself and leaves that state alone.
 */
using Mirrix.Engine;
using Vantorel.Events;
using Vantorel.Network;
using Vantorel.Network.Data;

namespace Vantorel;

/// <summary>
/// The shell singleton of the home scene: carries the run-time switches, starts the REST client that sits
/// on its object, and bridges to the web page that hosts the web build.
/// </summary>
public sealed class Tolbin : Component, IChannelHost
{
    public const string templateVersion = "4.1.4";

    public static Tolbin? instance;

    public static RestAPI? restApi;

    public TargetPlatform platformEditor;

    public NetworkServicesStatus networkServicesEditor;

    public string gameVersion = "1.0.0";

    /// <summary>
    /// Runs before the first use of the class, so the statics start from the values ResetStatics
    /// gives; registering the method lets StaticState repeat that reset.
    /// </summary>
    static Tolbin()
    {
        ResetStatics();
        StaticState.Register(ResetStatics);
    }

    public enum TargetPlatform
    {
        WEBGL = 0,
        MOBILE = 1,
    }

    public enum NetworkServicesStatus
    {
        DISABLED = 0,
        ENABLED = 1,
    }

    public static TargetPlatform Platform { get; private set; }

    public static NetworkServicesStatus NetworkServices { get; private set; }

    private static bool IsWebPlayer => Runtime.Current?.Platform == RuntimePlatform.WebGLPlayer;

    static string IChannelHost.MissingHostMessage => "Tolbin prefab is missing!";

    static LogLevel IChannelHost.MissingHostLevel => LogLevel.Warning;

    static bool IChannelHost.ReportsAttachFailure => true;

    /// <summary>
    /// Never null: off the web player, or when the page returns null, the answer is an empty
    /// string. The next two getters keep the same rule.
    /// </summary>
    public static string GetToken() => IsWebPlayer ? HostPage.Current.GetToken() ?? string.Empty : string.Empty;

    public static string GetTargetServer() => IsWebPlayer ? HostPage.Current.GetTargetServer() ?? string.Empty : string.Empty;

    public static string GetAppConfig() => IsWebPlayer ? HostPage.Current.GetAppConfig() ?? string.Empty : string.Empty;

    /// <summary>
    /// Offers the site's contest form. Outside the web player there is no form, so the answer comes at
    /// once, as if it had been shown and closed.
    /// </summary>
    public static void ShowContestForm(int score)
    {
        if (IsWebPlayer)
        {
            HostPage.Current.ShowContestForm(score);
        }
        else
        {
            PublishContestFormClosed();
        }
    }

    /// <summary>
    /// A destroyed instance counts as none, so the caller gets null rather than a dead component.
    /// </summary>
    static Component? IChannelHost.FindChannelHost(Runtime runtime) => instance.IsAlive() ? instance : null;

    /// <summary>The page's mute switch, shared with the start-up component: a boolean word sets the global volume.</summary>
    internal static void ApplySoundMute(Runtime runtime, string value)
    {
        // TryParse ignores case and surrounding white space: "True" sets the volume to 0, "false"
        // to 1, while "1" or null only logs the error.
        if (bool.TryParse(value, out var mute))
        {
            runtime.Audio.MasterVolume = mute ? 0f : 1f;
        }
        else
        {
            runtime.Log.Error("SoundMute error, the value is not \"true\" or \"false\"; the volume stays as it was.");
        }
    }

    internal void SoundMute(string value) => ApplySoundMute(Runtime, value);

    internal void ContestFormClosed() => PublishContestFormClosed();

    protected override void OnCreate()
    {
        if (Runtime.Scenes.ActiveScene.BuildIndex != 1)
        {
            return;
        }

        // Tracked before the singleton check, so a return to the scene counts even when this copy
        // is about to destroy itself. With no instance registered yet, the event carries no
        // version.
        Tracker.Track(Tracker.Action.HOME_OPEN);
        if (!DetectSingleton())
        {
            return;
        }

        // Must come before InitRestAPI, which reads NetworkServices to choose between Init and
        // SwitchOff.
        Platform = platformEditor;
        NetworkServices = networkServicesEditor;
        InitRestAPI();
        InitWebGL();
    }

    private static void PublishContestFormClosed() =>
        IntegrativeContainerEvent.InvokeEvent(
            IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED,
            new IntegrativeContainerEvent.Response { status = IntegrativeContainerEvent.Status.OK });

    private static void ResetStatics()
    {
        instance = null;
        restApi = null;
        Platform = TargetPlatform.WEBGL;
        NetworkServices = NetworkServicesStatus.DISABLED;
    }

    /// <summary>
    /// True only for the component that registers itself. Another component destroys its whole
    /// object, while the registered one asking again gets false and stays.
    /// </summary>
    private bool DetectSingleton()
    {
        if (!instance.IsAlive())
        {
            instance = this;
            GameObject.SurviveLoads();
            return true;
        }

        if (instance != this)
        {
            GameObject.Destroy();
        }

        return false;
    }

    private void InitRestAPI()
    {
        restApi = GetComponent<RestAPI>();
        if (restApi == null)
        {
            return;
        }

        if (NetworkServices == NetworkServicesStatus.ENABLED)
        {
            restApi.Init();
        }
        else
        {
            restApi.SwitchOff();
        }
    }

    private void InitWebGL()
    {
        if (Runtime.Platform != RuntimePlatform.WebGLPlayer)
        {
            return;
        }

        RestAPI.Token = GetToken();
        // Any other answer, the empty one included, leaves ServerWebGL as it was.
        switch (GetTargetServer())
        {
            case "TEST":
                RestAPI.ServerWebGL = RestAPI.TargetServer.TEST;
                break;
            case "PRODUCTION":
                RestAPI.ServerWebGL = RestAPI.TargetServer.PRODUCTION;
                break;
        }

        AppConfig_GetAppConfig.ResponseData? config;
        try
        {
            config = new AppConfig_GetAppConfig().ResponseConfig(GetAppConfig());
        }
        catch (System.Text.Json.JsonException e)
        {
            // The text holds the session token: tell where it broke, never what it says.
            Runtime.Log.Error($"GetAppConfig error, the host page's configuration is not readable ({RestJson.Where(e)}).");
            // Token and the server choice are already applied by now; the login fields set at the
            // end keep their earlier values.
            return;
        }

        if (config == null)
        {
            Runtime.Log.Error("GetAppConfig error, the host page gave no configuration.");
            return;
        }

        // A missing player, or one without a logged value, is accepted as not logged in. Only a
        // value that is present but not a boolean stops the set-up.
        var player = config.player ?? new AppConfig_GetAppConfig.ResponsePlayer();
        var logged = false;
        if (player.logged != null && !bool.TryParse(player.logged, out logged))
        {
            Runtime.Log.Error("GetAppConfig error, player.logged of the host page's configuration is not \"true\" or \"false\".");
            return;
        }

        RestAPI.UserLogged = logged;
        RestAPI.Credentials = new Credentials { user = player.nick ?? string.Empty };
        RestAPI.SessionTicket = config.flashvars?.sessionTicket ?? 0;
    }
}
