using System.Collections;
using Mirrix;
using Mirrix.Engine;
using Vantorel.Data;
using Vantorel.Events;
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;
using Vantorel.Settings.Events;

namespace Vantorel.Settings;

/// <summary>
/// The login menu of the home scene: logs the child in by itself with the credentials kept from the last
/// manual login, lets the child log in and out by hand, opens the registration page, and reports its
/// results on <see cref="SettingsEvent"/>.
/// </summary>
public sealed partial class Settings : Component, IChannelHost
{
    // The design's Czech messages; the console shows them from the catalogue, in the chosen language.
    public const string CheckNicknameMessage = "Uživatele se nepodařilo přihlásit.\nZkontroluj přezdívku a heslo.";
    public const string NoInternetMessage = "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.";
    public const string UnknownErrorMessage = "Uživatele se nepodařilo přihlásit.\nVyskytla se neznámá chyba.";

    /// <summary>Shown while the backend has not answered yet, so a slow connection does not look like a dead menu.</summary>
    public const string WaitingMessage = "Čekám na připojení…";

    /// <summary>Shown when no browser could open the registration page, so a parent can type it in elsewhere.</summary>
    public const string RegisterAddressMessage = "Registrace je na adrese:\n";

    public const string CheckNicknameKey = "login.checkNickname";
    public const string NoInternetKey = "login.noInternet";
    public const string UnknownErrorKey = "login.unknownError";
    public const string WaitingKey = "login.waiting";
    public const string RegisterAddressKey = "login.registerAddress";

    /// <summary>How long a login may take before the menu says it is waiting.</summary>
    public const float WaitingAfterSeconds = 0.5f;

    public static Settings? instance;

    public Sprites sprites = new();
    public Colors colors = new();

    private StatusMenu statusMenu = StatusMenu.CLOSED;
    private StatusButtons statusButtons = StatusButtons.DISABLED;
    private LoginMethod loginMethod = LoginMethod.AUTO;
    private string tolbinUrl = string.Empty;
    private Credentials credentials = new();
    private bool clientReady;
    private float waitingSince;

    static Settings() => StaticState.Register(() => instance = null);

    public enum StatusMenu
    {
        CLOSED = 0,
        OPENED = 1,
    }

    public enum StatusButtons
    {
        DISABLED = 0,
        ENABLED = 1,
    }

    public enum LoginMethod
    {
        AUTO = 0,
        MANUAL = 1,
    }

    static string IChannelHost.MissingHostMessage => "Settings prefab is missing!";

    static LogLevel IChannelHost.MissingHostLevel => LogLevel.Error;

    static bool IChannelHost.ReportsAttachFailure => false;

    /// <summary>The children's web site, where new accounts are registered; set by the scene from the app's settings.</summary>
    public string TolbinUrl
    {
        get => tolbinUrl;
        set => tolbinUrl = value ?? string.Empty;
    }

    public StatusMenu Menu => statusMenu;

    public StatusButtons Buttons => statusButtons;

    /// <summary>A login is under way: the client is up and its answer has not come yet.</summary>
    public bool IsWaiting => clientReady && statusButtons == StatusButtons.DISABLED;

    /// <summary>The menu button opens and closes the menu now: always once the client is up, even while waiting.</summary>
    public bool MenuLive => statusButtons == StatusButtons.ENABLED || IsWaiting;

    static Component? IChannelHost.FindChannelHost(Runtime runtime) => runtime.FindFirstOfType<Settings>();

    public void Show() => Interface.Menu.body?.SetActive(true);

    public void Hide() => Interface.Menu.body?.SetActive(false);

    public void ButtonMenuHandler_Inspector()
    {
        if (!MenuLive)
        {
            return;
        }

        if (statusMenu == StatusMenu.OPENED)
        {
            statusMenu = StatusMenu.CLOSED;
            SetPlaceholder(Interface.FormLogin.inputFieldUser, colors.formInputPlaceholderDefault);
            SetPlaceholder(Interface.FormLogin.inputFieldPassword, colors.formInputPlaceholderDefault);
            UpdateComponents();
            Publish(SettingsEvent.Type.MENU_CLOSE, SettingsEvent.Status.OK);
            Tracker.Track(Tracker.Action.SETTINGS_CLOSE);
        }
        else
        {
            statusMenu = StatusMenu.OPENED;
            SetConsole(IsWaiting && Runtime.Time.UnscaledTime - waitingSince >= WaitingAfterSeconds ? WaitingKey : string.Empty);
            UpdateComponents();
            Publish(SettingsEvent.Type.MENU_OPEN, SettingsEvent.Status.OK);
            Tracker.Track(Tracker.Action.SETTINGS_OPEN);
        }
    }

    public void ButtonLoginHandler_Inspector()
    {
        SetConsole(string.Empty);
        if (statusButtons != StatusButtons.ENABLED || !ValidateFormLogin())
        {
            UpdateComponents();
            return;
        }

        statusButtons = StatusButtons.DISABLED;
        waitingSince = Runtime.Time.UnscaledTime;
        loginMethod = LoginMethod.MANUAL;
        var form = MenuWidgets.Found();
        credentials = new Credentials
        {
            user = form.UserField.Text,
            password = form.PasswordField.Text,
        };

        if (string.IsNullOrEmpty(RestAPI.Token))
        {
            RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
        }
        else
        {
            RestAPI.tokenService?.GetStatus(RestAPI.Token);
        }

        Tracker.Track(Tracker.Action.SETTINGS_LOGIN);
    }

    /// <summary>
    /// Logs the child out here and also ends the session on the backend, so nothing else on the device
    /// can go on acting as the child with the old token.
    /// </summary>
    public void ButtonLogoutHandler_Inspector()
    {
        SetConsole(string.Empty);
        RestAPI.UserLogged = false;
        RestAPI.Credentials = new Credentials();
        LocalStorage.ResetCredentials();
        if (!string.IsNullOrEmpty(RestAPI.Token))
        {
            RestAPI.tokenService?.KillToken(RestAPI.Token);

            // Forgotten at once as well: a kill that never reaches the backend must not leave the device holding the child's session.
            RestAPI.Token = string.Empty;
        }

        UpdateComponents();
        Publish(SettingsEvent.Type.LOGOUT, SettingsEvent.Status.OK);
        Tracker.Track(Tracker.Action.SETTINGS_LOGOUT);
    }

    public void ButtonRegisterHandler_Inspector()
    {
        StartRoutine(OpenRegistration());
        Tracker.Track(Tracker.Action.SETTINGS_REGISTER);
    }

    protected override void OnCreate()
    {
        if (Runtime.Platform == RuntimePlatform.WebGLPlayer)
        {
            GameObject.Destroy();
            return;
        }

        if (!DetectSingleton())
        {
            return;
        }

        Interface.InitComponents(GameObject);
        InitListeners();

        UpdateComponents();
        Runtime.Scenes.SceneLoaded += OnLoadCallback;
    }

    protected override void OnFrame()
    {
        // The waiting line comes and goes by itself; an error the answer printed stays.
        if (ConsoleText() is not { } console || statusMenu != StatusMenu.OPENED)
        {
            return;
        }

        var waiting = IsWaiting && Runtime.Time.UnscaledTime - waitingSince >= WaitingAfterSeconds;
        if (waiting && console.Key.Length == 0)
        {
            console.Show(WaitingKey);
        }
        else if (!waiting && string.Equals(console.Key, WaitingKey, StringComparison.Ordinal))
        {
            console.Show(string.Empty);
        }
    }

    protected override void OnDestroyed()
    {
        if (GameObject.Runtime is { } runtime)
        {
            runtime.Scenes.SceneLoaded -= OnLoadCallback;
        }
    }

    /// <summary>
    /// Opens the registration page; when no browser takes it (none installed, or an opener with nothing
    /// behind it that fails a moment later), the console shows the address for a parent to type in.
    /// </summary>
    private IEnumerator OpenRegistration()
    {
        var opening = Runtime.Browser.OpenAsync(tolbinUrl);
        if (!opening.IsCompleted)
        {
            yield return new WaitForTask(opening);
        }

        if (!opening.IsCompletedSuccessfully || !opening.Result)
        {
            SetConsole(RegisterAddressKey, tolbinUrl);
        }
    }

    private static void SetPlaceholder(InputField? field, Color color)
    {
        if (field?.Placeholder is { } placeholder)
        {
            placeholder.Color = color;
        }
    }

    /// <summary>The console's catalogue text; the suffix is shown after it as it is (an address).</summary>
    private static void SetConsole(string key, string suffix = "") => ConsoleText()?.Show(key, suffix);

    private static LocalizedText? ConsoleText() => Interface.Console.textField?.GetComponent<LocalizedText>();

    private static void Publish(SettingsEvent.Type type, SettingsEvent.Status status) =>
        SettingsEvent.InvokeEvent(type, new SettingsEvent.Response { eventStatus = status });

    private bool DetectSingleton()
    {
        if (!instance.IsAlive())
        {
            instance = this;
            GameObject.SurviveLoads();
            return true;
        }

        if (instance!.GameObject != GameObject)
        {
            GameObject.Destroy();
        }

        return false;
    }

    private void InitListeners()
    {
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, RestApiInitHandler);
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetTokenStatusHandler);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
    }

    private void OnLoadCallback(Scene scene)
    {
        if (scene.Name.Contains("Home", StringComparison.Ordinal))
        {
            Show();
        }
        else
        {
            Hide();
        }
    }

    private bool ValidateFormLogin()
    {
        var form = MenuWidgets.Found();
        var user = form.UserField;
        var password = form.PasswordField;
        SetPlaceholder(user, user.Text.Length == 0 ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault);
        SetPlaceholder(password, password.Text.Length == 0 ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault);
        return user.Text.Length > 0 && password.Text.Length > 0;
    }
}
