/*
 * Types, clicks and waits through the login menu as a user would, then checks the result in the
 * published events, the stores, the REST client's static state and the widgets. Each test first
 * lets the automatic login finish, so its events head the published list. The logout test also
 * asks the backend about the token directly, past the game's client.
 */
using Vantorel.Network;
using Vantorel.Network.Events;
using Vantorel.Settings;

namespace Mirrix.Tests.SettingsMenu;

/// <summary>Logging in and out by hand, through the menu's widgets, against the reference backend.</summary>
public sealed class ManualLoginTests(BackendFixture backend) : MenuTest(BackendFixture.Password, WrongPassword), IClassFixture<BackendFixture>
{
    private const string WrongPassword = "Spatne-heslo-00";

    [Fact]
    public void A_login_typed_into_the_form_is_accepted_shown_and_kept()
    {
        // Nothing is stored, so the automatic login ends in LOGIN_AUTO/ERROR before the form is
        // touched.
        var run = Keep(Start()).WaitIdle();

        run.Click("MenuButton");
        run.Type("InputUser", BackendFixture.Nick);
        run.Type("InputPassword", BackendFixture.Password);
        Assert.Equal((BackendFixture.Nick, BackendFixture.Password), (Interface.FormLogin.inputFieldUser!.Text, Interface.FormLogin.inputFieldPassword!.Text));
        // The field keeps the real text while its text component shows one star for each
        // character.
        Assert.Equal(new string('*', BackendFixture.Password.Length), Interface.FormLogin.inputFieldPassword.TextComponent!.Value);
        run.Click("ButtonLogin");
        run.WaitIdle();

        Assert.Equal(["TOKEN/OK", "LOGIN_AUTO/ERROR", "MENU_OPEN/OK", "LOGIN_MANUAL/OK"], run.Published);
        Assert.Equal((BackendFixture.Nick, BackendFixture.Password), (run.StoredUser, run.StoredPassword));
        // The password belongs in the secret store; the preferences must not hold a copy.
        Assert.Null(run.Preferences.GetString("password"));
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(BackendFixture.Nick, RestAPI.Credentials.user);
        Assert.Equal(BackendFixture.Nick, Interface.Menu.textFieldUser!.Value);
        Assert.Same(run.Menu.sprites.avatarSigned, Interface.Menu.avatar!.Sprite);
        Assert.False(Interface.FormLogin.body!.ActiveSelf);
        Assert.True(Interface.FormLogout.body!.ActiveSelf);
        Assert.Equal(BackendFixture.Nick, Interface.FormLogout.userTextField!.Value);
        // An accepted login empties the form, so the password does not stay in a hidden field.
        Assert.Equal(("", ""), (Interface.FormLogin.inputFieldUser.Text, Interface.FormLogin.inputFieldPassword.Text));
        Assert.Equal("", run.Console);
        // The failed automatic login leaves no analytics event; only opening the scene, opening
        // the menu and the accepted login do.
        Assert.Equal(["HomeOpen", "SettingsOpen", "SettingsLogin"], run.Host.Analytics.Events.Select(e => e.Name));
    }

    [Fact]
    public void A_wrong_password_asks_to_check_the_nickname_and_leaves_the_stored_login_alone()
    {
        var run = Keep(Start()).WaitIdle();

        run.LogIn(BackendFixture.Nick, WrongPassword);
        run.WaitIdle();

        Assert.Equal(["TOKEN/OK", "LOGIN_AUTO/ERROR", "MENU_OPEN/OK", "LOGIN_MANUAL/ERROR"], run.Published);
        Assert.Equal(Settings.CheckNicknameMessage, run.Console);
        Assert.True(Interface.Console.body!.ActiveSelf);
        // Null rather than an empty user name shows that the refused login wrote nothing to the
        // stores.
        Assert.Equal((null, null), (run.StoredUser, run.StoredPassword));
        Assert.False(RestAPI.UserLogged);
        Assert.True(Interface.FormLogin.body!.ActiveSelf);
        // The button has its enabled colour again, so another attempt can be made.
        Assert.Equal(run.Menu.colors.buttonEnabled, Interface.FormLogin.buttonTextField!.Color);
    }

    [Fact]
    public async Task Logout_ends_the_session_on_the_backend_too_and_a_new_login_works()
    {
        var run = Keep(Start(stored: (BackendFixture.Nick, BackendFixture.Password))).WaitIdle();
        var killed = new List<Token_KillTokenEvent.Response>();
        // Added before the click on the logout button, so the answer to the kill cannot be missed.
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, killed.Add);
        // Kept to ask the backend about this token after the logout and to compare it with the
        // next one.
        var first = Assert.Single(run.Tokens);

        run.Click("MenuButton");
        Assert.True(Interface.FormLogout.body!.ActiveSelf);
        run.Click("ButtonLogout");

        // Checked straight after the click, without waiting for the backend: the menu logs out on
        // its own side first, and the answer to the kill is awaited further down.
        Assert.Equal(["TOKEN/OK", "LOGIN_AUTO/OK", "MENU_OPEN/OK", "LOGOUT/OK"], run.Published);
        // Logout leaves the stores as a refused automatic login does, with an empty user name and
        // no password.
        Assert.Equal(("", null), (run.StoredUser, run.StoredPassword));
        Assert.False(RestAPI.UserLogged);
        Assert.Equal(("", ""), (RestAPI.Credentials.user, RestAPI.Token));
        Assert.Equal(("", "", Settings.StatusMenu.OPENED), (Interface.Menu.textFieldUser!.Value, run.Console, run.Menu.Menu));
        Assert.Same(run.Menu.sprites.avatarUnsigned, Interface.Menu.avatar!.Sprite);
        Assert.True(Interface.FormLogin.body!.ActiveSelf);
        Assert.False(Interface.FormLogout.body.ActiveSelf);
        run.WaitFor(() => killed.Count > 0, "the kill to be answered");
        Assert.Equal((Token_KillTokenEvent.Status.OK, "killed"), (killed[0].eventStatus, killed[0].status));
        // The backend's own word is needed here, since the client has already forgotten the token.
        Assert.Equal("dead", await backend.TokenStatusAsync(first));

        // Cleared so that the next comparison sees only the events of the second login.
        run.Published.Clear();
        run.LogIn(BackendFixture.Nick, BackendFixture.Password);
        run.WaitIdle();

        // Logout emptied the token, so a new one is fetched before the login. MENU_OPEN is absent
        // because the menu is still open and LogIn then skips the menu button.
        Assert.Equal(["TOKEN/OK", "LOGIN_MANUAL/OK"], run.Published);
        Assert.NotEqual(first, run.Tokens[^1]);
        Assert.Equal("alive", await backend.TokenStatusAsync(RestAPI.Token));
        Assert.Equal((BackendFixture.Nick, BackendFixture.Password), (run.StoredUser, run.StoredPassword));
        Assert.True(RestAPI.UserLogged);
    }

    /// <summary>
    /// Points the menu at the shared backend over https with the fixture's HTTP client; without a
    /// stored login the run starts with empty stores.
    /// </summary>
    private MenuRun Start((string, string)? stored = null) =>
        MenuRun.Start(backend.HostName, "https", backend.Http, BackendFixture.Uuid, stored: stored);
}
