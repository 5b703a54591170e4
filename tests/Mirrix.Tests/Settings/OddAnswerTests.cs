/*
 * Checks how the menu's automatic login, manual login and logout behave when the backend refuses,
 * fails or cannot be reached. Each test creates its own server, scripts the token operations,
 * starts a run and then compares the requests that arrived with the events published and the login
 * left in storage. The script can be changed between start-up and a click, which lets a test
 * choose the state at the press separately from the answers that follow it.
 */
using Mirrix.Tests.Network;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Events;
using Vantorel.Settings;

namespace Mirrix.Tests.SettingsMenu;

/// <summary>
/// The menu's transitions on the answers a healthy backend never gives: refusals of the token, HTTP
/// errors around a valid envelope, a dropped connection, a network that is down, no services at all.
/// </summary>
public sealed class OddAnswerTests() : MenuTest(Password, TokenScript.Token)
{
    private const string Nick = "Žofka";
    private const string Password = "Heslo-Tajné-77";

    // A passing outage must not lose the kept login; only the backend's refusal erases it.
    [Theory]
    [InlineData("login=ok", "TOKEN/OK LOGIN_AUTO/OK", "createToken login", true)]
    [InlineData("createToken=refused", "TOKEN/ERROR", "createToken", true)]
    [InlineData("createToken=500", "TOKEN/ERROR", "createToken", true)]
    [InlineData("createToken=drop", "TOKEN/ERROR", "createToken", true)]
    [InlineData("login=refused", "TOKEN/OK LOGIN_AUTO/ERROR", "createToken login", false)]
    [InlineData("login=500", "TOKEN/OK LOGIN_AUTO/ERROR", "createToken login", true)]
    [InlineData("login=404", "TOKEN/OK LOGIN_AUTO/ERROR", "createToken login", true)]
    [InlineData("login=drop", "TOKEN/OK LOGIN_AUTO/ERROR", "createToken login", true)]
    public void The_automatic_login_erases_the_stored_login_only_when_refused(string script, string published, string asked, bool kept)
    {
        var server = Own(new ScriptedServer());
        // A row names one operation and the rest answer "ok", so "login=500" still gets its token
        // first.
        var answers = new TokenScript(server).Set(script);

        var run = Keep(MenuRun.Start(server.Host, stored: (Nick, Password))).WaitIdle();

        // When the token fails the sequence ends there: TOKEN/ERROR is published, no login is
        // asked for and no LOGIN_AUTO event follows.
        Assert.Equal(published.Split(' '), run.Published);
        Assert.Equal(asked.Split(' '), answers.Asked);
        // Erasing leaves an empty user and a null password, which differs from a login that was
        // never stored, where both are null.
        Assert.Equal(kept ? (Nick, Password) : ("", null), (run.StoredUser, run.StoredPassword));
        Assert.Equal(published.EndsWith("LOGIN_AUTO/OK", StringComparison.Ordinal), RestAPI.UserLogged);
        // A failed automatic login writes nothing to the console, unlike a manual one, as nobody
        // pressed a button.
        Assert.Equal("", run.Console);
        Assert.Equal(run.Menu.colors.menuForegroundClosed, Interface.Menu.button!.Color);
    }

    /// <summary>
    /// A press with a token asks getStatus first. A "dead" token is replaced and the login goes on:
    /// getStatus, createToken, login. A failed status check stops with a console message and no
    /// event. Without a token getStatus is skipped and createToken comes first, so its failure
    /// publishes TOKEN/ERROR.
    /// </summary>
    [Theory]
    [InlineData(true, false, "getStatus=refused", "getStatus createToken login", "TOKEN/OK LOGIN_MANUAL/OK", "")]
    [InlineData(true, true, "", "", "", Settings.NoInternetMessage)]
    [InlineData(true, false, "getStatus=500", "getStatus", "", Settings.UnknownErrorMessage)]
    [InlineData(true, false, "login=500", "getStatus login", "LOGIN_MANUAL/ERROR", Settings.UnknownErrorMessage)]
    [InlineData(true, false, "login=drop", "getStatus login", "LOGIN_MANUAL/ERROR", Settings.NoInternetMessage)]
    [InlineData(false, true, "", "", "TOKEN/ERROR", Settings.NoInternetMessage)]
    [InlineData(false, false, "createToken=refused", "createToken", "TOKEN/ERROR", Settings.UnknownErrorMessage)]
    [InlineData(false, false, "", "createToken login", "TOKEN/OK LOGIN_MANUAL/OK", "")]
    public void A_manual_login_follows_the_token_it_has_and_reports_each_failure(bool tokenAtPress, bool networkDown, string script, string asked, string published, string console)
    {
        var server = Own(new ScriptedServer());
        // The answer at start-up decides whether the run holds a token at the press; refusing it
        // leaves RestAPI.Token empty.
        var answers = new TokenScript(server).Set(tokenAtPress ? "createToken=ok" : "createToken=refused");
        var run = Keep(MenuRun.Start(server.Host)).WaitIdle();
        Assert.Equal(tokenAtPress, RestAPI.Token.Length > 0);
        run.Click("MenuButton");
        run.Type("InputUser", Nick);
        run.Type("InputPassword", Password);
        // Later pairs overwrite earlier ones, so "login=ok login=500" ends as 500 and the start-up
        // refusal is undone. Clearing the requests and events leaves just what the press causes to
        // be compared.
        answers.Set("createToken=ok getStatus=ok login=ok " + script).Forget();
        run.Published.Clear();
        if (networkDown)
        {
            // The host is swapped after start-up, so the token state is already settled. Requests
            // then go to a host that refuses them, which is why the scripted server records none.
            Tolbin.restApi!.productionHostEditor = ScriptedServer.RefusingHost();
        }

        run.Click("ButtonLogin");
        run.WaitIdle();

        // An empty row text must become an empty list; a plain Split would give one empty string
        // and the comparison would fail.
        Assert.Equal(published.Split(' ', StringSplitOptions.RemoveEmptyEntries), run.Published);
        Assert.Equal(asked.Split(' ', StringSplitOptions.RemoveEmptyEntries), answers.Asked);
        Assert.Equal(console, run.Console);
        // After success and failure alike the menu stays open and the login button is enabled
        // again.
        Assert.Equal((run.Menu.colors.menuForegroundOpened, run.Menu.colors.buttonEnabled), (Interface.Menu.button!.Color, Interface.FormLogin.buttonTextField!.Color));
        var logged = published.EndsWith("LOGIN_MANUAL/OK", StringComparison.Ordinal);
        Assert.Equal(logged, RestAPI.UserLogged);
        // The run started without a stored login, so a failed attempt leaves both values null,
        // while a successful one stores what was typed.
        Assert.Equal(logged ? (Nick, Password) : (null, null), (run.StoredUser, run.StoredPassword));
    }

    /// <summary>
    /// The token is dropped locally even if the kill is refused or its connection closes, so
    /// logging out does not depend on the backend's answer.
    /// </summary>
    [Theory]
    [InlineData("ok")]
    [InlineData("refused")]
    [InlineData("drop")]
    public void Logout_forgets_the_token_whatever_the_kill_gets_and_the_next_login_makes_a_new_one(string kill)
    {
        var server = Own(new ScriptedServer());
        var answers = new TokenScript(server).Set("killToken=" + kill);
        var run = Keep(MenuRun.Start(server.Host, stored: (Nick, Password))).WaitIdle();
        // The listener is added once the run exists, because an event channel lives on an object
        // of the running host.
        var killed = new List<Token_KillTokenEvent.Status>();
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, r => killed.Add(r.eventStatus));
        run.Click("MenuButton");

        run.Click("ButtonLogout");
        run.WaitFor(() => killed.Count > 0, "the kill to be answered");

        Assert.Equal(["createToken", "login", "killToken"], answers.Asked);
        Assert.Equal("", RestAPI.Token);
        // Asked now starts empty and shows the second login alone: no token is held, so it begins
        // with createToken and not getStatus.
        answers.Forget();
        run.LogIn(Nick, Password);
        run.WaitIdle();
        Assert.Equal(["createToken", "login"], answers.Asked);
        // Published was not cleared and covers the whole run. MENU_OPEN appears once and
        // MENU_CLOSE not at all, so the menu stayed open through the logout.
        Assert.Equal(["TOKEN/OK", "LOGIN_AUTO/OK", "MENU_OPEN/OK", "LOGOUT/OK", "TOKEN/OK", "LOGIN_MANUAL/OK"], run.Published);
    }

    /// <summary>
    /// Either a malformed uuid with the network on or a valid uuid with the network off is enough
    /// to keep the client from working.
    /// </summary>
    [Theory]
    [InlineData("not-a-uuid", Tolbin.NetworkServicesStatus.ENABLED)]
    [InlineData(MenuRun.ValidUuid, Tolbin.NetworkServicesStatus.DISABLED)]
    public void Without_a_working_client_the_menu_asks_nothing_and_its_buttons_stay_off(string uuid, Tolbin.NetworkServicesStatus network)
    {
        var server = Own(new ScriptedServer());
        var answers = new TokenScript(server);
        var run = Keep(MenuRun.Start(server.Host, uuid: uuid, network: network, stored: (Nick, Password)));

        // Twenty frames with 5 ms sleeps give at least 100 ms of real time, so background work
        // that should not exist could still be noticed.
        for (var frame = 0; frame < 20; frame++)
        {
            run.Host.Step();
            Thread.Sleep(5);
        }

        run.Click("MenuButton");
        // The handler is called directly because the menu did not open and its login button cannot
        // be clicked; it must do nothing as well.
        run.Menu.ButtonLoginHandler_Inspector();

        Assert.Empty(answers.Asked);
        Assert.Empty(run.Published);
        Assert.Equal((Settings.StatusButtons.DISABLED, Settings.StatusMenu.CLOSED), (run.Menu.Buttons, run.Menu.Menu));
        Assert.Equal(run.Menu.colors.buttonDisabled, Interface.Menu.button!.Color);
        // The stored login is kept, since no backend has refused it.
        Assert.Equal((Nick, Password), (run.StoredUser, run.StoredPassword));
    }
}
