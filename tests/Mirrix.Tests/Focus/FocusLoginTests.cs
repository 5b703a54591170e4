/*
 * Drives the login menu by key presses against a scripted server and checks the focused field, the
 * typed text, the menu's state and the published events. The constructor sets up the server and
 * its answers; each test then starts a run on that server, waits until it is idle and sends keys
 * through Press, which steps the host so that the result can be read at once.
 */
using Mirrix.Engine;
using Mirrix.Tests.Network;
using Mirrix.Tests.SettingsMenu;
using Vantorel.Settings;

namespace Mirrix.Tests.Focus;

/// <summary>The login menu by keyboard alone: open it, move between its fields, type, submit, close.</summary>
public sealed class FocusLoginTests : MenuTest
{
    /// <summary>
    /// The letters outside ASCII in both texts show that typing reaches the fields unchanged.
    /// </summary>
    private const string Nick = "Žofka";
    private const string Password = "Heslo-Tajné-77";

    private readonly ScriptedServer server;
    private readonly TokenScript answers;

    public FocusLoginTests()
        : base(Password, TokenScript.Token)
    {
        server = Own(new ScriptedServer());
        answers = new TokenScript(server);
    }

    [Fact]
    public void Tab_moves_between_the_fields_Enter_submits_and_Escape_closes_the_menu()
    {
        // With the login refused, the menu is still open after Enter, so Escape has something to
        // close.
        answers.Set("login=refused");
        var run = Keep(MenuRun.Start(server.Host)).WaitIdle();
        var host = run.Host;
        Press(host, Engine.Key.Down);
        Assert.Equal("Play", FocusNavigator.Instance!.Focused!.Name);

        Press(host, Engine.Key.Up);
        Assert.Equal("MenuButton", FocusNavigator.Instance.Focused!.Name);
        Press(host, Engine.Key.Enter);
        Assert.Equal(Settings.StatusMenu.OPENED, run.Menu.Menu);

        Press(host, Engine.Key.Tab);
        Assert.Same(Interface.FormLogin.inputFieldUser, host.Runtime.FocusedField());
        host.Type(Nick);
        // Space can press a focused control, but in a text field it must only type. The text check
        // below expects the blank, and the event list would show an unwanted submit.
        host.HoldKey(Engine.Key.Space);
        host.Type(" ");
        host.Step();
        host.ReleaseKey(Engine.Key.Space);
        Press(host, Engine.Key.Tab);
        Assert.Same(Interface.FormLogin.inputFieldPassword, host.Runtime.FocusedField());
        host.Type(Password);
        Press(host, Engine.Key.Enter);
        run.WaitIdle();

        Assert.Equal(Nick + " ", Interface.FormLogin.inputFieldUser!.Text);
        Assert.Equal(Password, Interface.FormLogin.inputFieldPassword!.Text);
        Assert.Equal(Settings.CheckNicknameMessage, run.Console);

        Press(host, Engine.Key.Escape);
        Assert.Equal(Settings.StatusMenu.CLOSED, run.Menu.Menu);
        // The whole list is compared in order, so a second submit or an extra opening or closing
        // would fail. LOGIN_AUTO comes before the menu opens, LOGIN_MANUAL from Enter in the
        // password field.
        Assert.Equal(["TOKEN/OK", "LOGIN_AUTO/ERROR", "MENU_OPEN/OK", "LOGIN_MANUAL/ERROR", "MENU_CLOSE/OK"], run.Published);
    }

    [Fact]
    public void While_the_menu_is_open_the_focus_stays_inside_it()
    {
        var run = Keep(MenuRun.Start(server.Host)).WaitIdle();
        run.Click("MenuButton");
        var host = run.Host;

        var seen = new HashSet<string>();
        // Eight Tabs are more than the five targets, so the focus wraps at least once and would
        // show any way out of the menu.
        for (var i = 0; i < 8; i++)
        {
            Press(host, Engine.Key.Tab);
            seen.Add(FocusNavigator.Instance!.Focused!.Name);
        }

        Assert.Equal(["ButtonLogin", "ButtonRegister", "InputPassword", "InputUser", "MenuButton"], seen.Order());
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.PressKey(key);
        host.Step(2);
    }
}
