/*
 * Drives the settings menu through named clicks and typing against a scripted backend, then
 * compares the static Interface widgets with the colours and sprites of the running menu. xUnit
 * creates an instance per test, so the constructor gives each test a new server and script; the
 * test then starts a run, lets start-up settle and makes its clicks. Outcomes are read from the
 * widgets, the run's published events, the token operations the server was asked and the analytics
 * events. The base class's Dispose searches the logs for the password and token and ends the run
 * before the server.
 */
using Mirrix.Engine;
using Mirrix.Tests.Network;
using Vantorel;
using Vantorel.Network;
using Vantorel.Settings;

namespace Mirrix.Tests.SettingsMenu;

/// <summary>What the menu's widgets show at creation and after each kind of transition, on a scripted backend.</summary>
public sealed class MenuViewTests : MenuTest
{
    /// <summary>
    /// The nickname and password hold non-ASCII letters, so text damaged on its way through the
    /// menu would no longer equal them.
    /// </summary>
    private const string Nick = "Žofka";
    private const string Password = "Heslo-Tajné-77";

    private readonly ScriptedServer server;
    /// <summary>
    /// Operations that a test does not set are answered "ok", so a test scripts just the answers it
    /// wants to differ.
    /// </summary>
    private readonly TokenScript answers;

    public MenuViewTests()
        : base(Password, TokenScript.Token)
    {
        // The server is owned before any run; disposal goes backwards, so the run stops while its
        // server still exists.
        server = Own(new ScriptedServer());
        answers = new TokenScript(server);
    }

    /// <summary>
    /// Read anew at each use, because the widget belongs to the current run and does not exist
    /// before the run has started.
    /// </summary>
    private static InputField User => Interface.FormLogin.inputFieldUser!;

    private static InputField Pass => Interface.FormLogin.inputFieldPassword!;

    /// <summary>
    /// With network services disabled the button takes buttonDisabled, whereas a settled run with
    /// the network on gives a closed menu menuForegroundClosed. The bar itself is visible although
    /// the two forms, the console and the background are all hidden.
    /// </summary>
    [Fact]
    public void At_creation_the_menu_is_closed_with_a_grey_button_and_nobody_logged_in()
    {
        var run = Keep(MenuRun.Start(server.Host, network: Tolbin.NetworkServicesStatus.DISABLED));
        run.Host.Step();

        var sprites = run.Menu.sprites;
        Assert.NotNull(sprites.menuOpen);
        // The sprites must differ from each other, or the later checks for the open and the
        // unsigned sprite would pass with the wrong one.
        Assert.NotSame(sprites.menuOpen, sprites.menuClose);
        Assert.NotSame(sprites.avatarSigned, sprites.avatarUnsigned);
        Assert.Same(sprites.menuOpen, Interface.Menu.button!.Sprite);
        Assert.Equal(run.Menu.colors.buttonDisabled, Interface.Menu.button.Color);
        Assert.Same(sprites.avatarUnsigned, Interface.Menu.avatar!.Sprite);
        Assert.Equal(Color.White, Interface.Menu.avatar.Color);
        Assert.Equal("", Interface.Menu.textFieldUser!.Value);
        Assert.True(Interface.Menu.body!.ActiveInHierarchy);
        Assert.Equal([false, false, false, false], Shown());
        Assert.Equal("", run.Console);
    }

    [Fact]
    public void Opening_paints_the_menu_dark_over_its_background_and_closing_empties_the_console()
    {
        // Without a stored login the automatic one fails without asking the server, so this
        // refusal is met by the manual login below.
        answers.Set("login=refused");
        var run = Keep(MenuRun.Start(server.Host)).WaitIdle();
        var colors = run.Menu.colors;
        Assert.Equal((colors.menuForegroundClosed, run.Menu.sprites.menuOpen), (Interface.Menu.button!.Color, Interface.Menu.button.Sprite));

        run.Click("MenuButton");

        Assert.Equal(Settings.StatusMenu.OPENED, run.Menu.Menu);
        Assert.Same(run.Menu.sprites.menuClose, Interface.Menu.button.Sprite);
        Assert.Equal(
            [colors.menuForegroundOpened, colors.menuForegroundOpened, colors.menuForegroundOpened],
            [Interface.Menu.button.Color, Interface.Menu.avatar!.Color, Interface.Menu.textFieldUser!.Color]);
        // Nobody is logged in, so the login form shows and the logout form does not; the console
        // and background open with either form.
        Assert.Equal([true, false, true, true], Shown());
        Assert.Equal(colors.menuBackground, Interface.Background.area!.Color);
        Assert.Equal(colors.buttonEnabled, Interface.FormLogin.buttonTextField!.Color);

        run.Type("InputUser", Nick);
        run.Type("InputPassword", Password);
        run.Click("ButtonLogin");
        run.WaitIdle();
        // The refusal has to leave a message first, otherwise the empty console after closing
        // would prove nothing.
        Assert.Equal(Settings.CheckNicknameMessage, run.Console);
        run.Click("MenuButton");

        Assert.Equal("", run.Console);
        Assert.Equal([false, false, false, false], Shown());
        Assert.Equal((colors.menuForegroundClosed, run.Menu.sprites.menuOpen), (Interface.Menu.button.Color, Interface.Menu.button.Sprite));
        // LOGIN_AUTO/ERROR comes from start-up and LOGIN_MANUAL/ERROR from the button. Both lists
        // cover the whole run, so an extra or missing transition fails here as well.
        Assert.Equal(["TOKEN/OK", "LOGIN_AUTO/ERROR", "MENU_OPEN/OK", "LOGIN_MANUAL/ERROR", "MENU_CLOSE/OK"], run.Published);
        Assert.Equal(["HomeOpen", "SettingsOpen", "SettingsLogin", "SettingsClose"], run.Host.Analytics.Events.Select(e => e.Name));
    }

    /// <summary>
    /// The warning goes to the empty fields alone: with ("", Password) the user placeholder takes
    /// the warning colour and the password placeholder keeps its default.
    /// </summary>
    [Theory]
    [InlineData("", "", true, true)]
    [InlineData(Nick, "", false, true)]
    [InlineData("", Password, true, false)]
    public void A_login_with_an_empty_field_warns_in_its_placeholder_and_sends_nothing(string user, string password, bool userWarned, bool passwordWarned)
    {
        var run = Keep(MenuRun.Start(server.Host)).WaitIdle();
        var colors = run.Menu.colors;
        run.Click("MenuButton");
        TypeIfAny(run, "InputUser", user);
        TypeIfAny(run, "InputPassword", password);

        run.Click("ButtonLogin");
        // A few frames pass so that a login started by mistake has a chance to show up before the
        // lists are read.
        run.Host.Step(5);

        Assert.Equal(userWarned ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault, User.Placeholder!.Color);
        Assert.Equal(passwordWarned ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault, Pass.Placeholder!.Color);
        // The one request is the token made at start-up; the press added neither a request nor an
        // event, and it left the buttons enabled for another try.
        Assert.Equal(["createToken"], answers.Asked);
        Assert.Equal(["TOKEN/OK", "LOGIN_AUTO/ERROR", "MENU_OPEN/OK"], run.Published);
        Assert.Equal(Settings.StatusButtons.ENABLED, run.Menu.Buttons);

        run.Click("MenuButton");

        // Closing the menu resets both placeholders, whichever of them had warned.
        Assert.Equal([colors.formInputPlaceholderDefault, colors.formInputPlaceholderDefault], [User.Placeholder.Color, Pass.Placeholder.Color]);
    }

    [Fact]
    public void While_a_login_runs_the_login_button_does_nothing_and_its_text_greys_at_the_next_refresh()
    {
        // The status request is held unanswered, which keeps the login running for as long as the
        // test needs to look at the menu.
        answers.Set("getStatus=hold");
        var run = Keep(MenuRun.Start(server.Host)).WaitIdle();
        var colors = run.Menu.colors;
        run.Click("MenuButton");
        run.Type("InputUser", Nick);
        run.Type("InputPassword", Password);

        run.Click("ButtonLogin");

        // The state changes at the press but the text colour does not: it is still buttonEnabled
        // until something refreshes the widgets.
        Assert.Equal(Settings.StatusButtons.DISABLED, run.Menu.Buttons);
        Assert.Equal(colors.buttonEnabled, Interface.FormLogin.buttonTextField!.Color);
        // A marker text in the console shows what the second press does: it refreshes the menu,
        // which empties the console and greys the button text, but starts no second login.
        Interface.Console.textField!.Value = "stará zpráva";
        run.Click("ButtonLogin");
        Assert.Equal("", run.Console);
        Assert.Equal(colors.buttonDisabled, Interface.FormLogin.buttonTextField.Color);
        Assert.Equal(Settings.StatusMenu.OPENED, run.Menu.Menu);
        // Two operations means createToken from start-up plus getStatus, so the held request has
        // reached the server before it is released.
        run.WaitFor(() => answers.Asked.Count == 2, "the status request");

        answers.Release();
        run.WaitIdle();

        // One getStatus and one login appear, so the press made during the wait was dropped and
        // not queued for later.
        Assert.Equal(["createToken", "getStatus", "login"], answers.Asked);
        Assert.Equal(["TOKEN/OK", "LOGIN_AUTO/ERROR", "MENU_OPEN/OK", "LOGIN_MANUAL/OK"], run.Published);
        Assert.Equal(colors.buttonEnabled, Interface.FormLogin.buttonTextField.Color);
    }

    /// <summary>
    /// The stored login signs in at start-up, so the bar shows the nickname before the menu is
    /// opened. Text is then put into the hidden inputs directly, since the login form is not on
    /// screen to type in, and opening the menu must clear it.
    /// </summary>
    [Fact]
    public void Opening_the_menu_while_logged_in_shows_the_logout_form_and_empties_the_hidden_inputs()
    {
        var run = Keep(MenuRun.Start(server.Host, stored: (Nick, Password))).WaitIdle();
        Assert.Equal(Nick, Interface.Menu.textFieldUser!.Value);
        User.Text = "zbytek";
        Pass.Text = "taky zbytek";

        run.Click("MenuButton");

        Assert.Equal([false, true, true, true], Shown());
        Assert.Equal(Nick, Interface.FormLogout.userTextField!.Value);
        Assert.Equal(("", ""), (User.Text, Pass.Text));
        Assert.Same(run.Menu.sprites.avatarSigned, Interface.Menu.avatar!.Sprite);
    }

    /// <summary>
    /// "Menu" here is the name of a game scene, not the settings menu. The bar is hidden there and
    /// returns in "Home", while the same Settings instance lives through the scene changes.
    /// </summary>
    [Fact]
    public void The_menu_bar_shows_only_in_home_scenes_and_an_open_menu_stays_open_elsewhere()
    {
        var run = Keep(MenuRun.Start(server.Host)).WaitIdle();
        var menu = run.Menu;

        run.Click("Play");
        run.Host.Step();
        Assert.Equal("Menu", run.Host.Runtime.Scenes.ActiveScene.Name);
        Assert.False(Interface.Menu.body!.ActiveInHierarchy);
        run.Click("ButtonHome");
        run.Host.Step();
        Assert.Equal("Home", run.Host.Runtime.Scenes.ActiveScene.Name);
        Assert.True(Interface.Menu.body.ActiveInHierarchy);
        Assert.Same(menu, Settings.instance);

        run.Click("MenuButton");
        run.Host.Runtime.Scenes.LoadScene("Menu");
        run.Host.Step();

        Assert.False(Interface.Menu.body.ActiveInHierarchy);
        Assert.Equal(Settings.StatusMenu.OPENED, menu.Menu);
        // Shown reads ActiveSelf, a body's own switch, so it still reports the open menu's parts
        // while the bar's body is inactive in the hierarchy.
        Assert.Equal([true, false, true, true], Shown());

        run.Host.Runtime.Scenes.LoadScene(BuildList.HomeIndex);
        run.Host.Step();

        Assert.True(Interface.Menu.body.ActiveInHierarchy);
        Assert.Equal([true, false, true, true], Shown());
        // Coming back to a home scene repeats no start-up work: there is still one createToken and
        // one automatic login result.
        Assert.Equal(["createToken"], answers.Asked);
        Assert.Equal(["TOKEN/OK", "LOGIN_AUTO/ERROR", "MENU_OPEN/OK"], run.Published);
    }

    /// <summary>
    /// The address appears in two cases: no browser is available, so nothing is opened, or the
    /// opener is tried and fails. In the second case Opened still holds the site, because the
    /// attempt was made.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void The_register_button_opens_the_site_or_shows_its_address_when_no_browser_takes_it(bool available, bool openerFails, bool addressShown)
    {
        const string site = "https://www.example.org";
        var run = Keep(MenuRun.Start(server.Host, tolbinUrl: site)).WaitIdle();
        run.Host.Browser.Available = available;
        run.Host.Browser.OpenerFails = openerFails;
        run.Click("MenuButton");

        run.Click("ButtonRegister");
        // A failing opener answers some time after the click, so that case waits for console text;
        // with openerFails false the condition is true at once.
        run.WaitFor(() => run.Console.Length > 0 || !openerFails, "the opener's answer");
        run.Host.Step(2);

        Assert.Equal(available ? [site] : [], run.Host.Browser.Opened);
        Assert.Equal(addressShown ? Settings.RegisterAddressMessage + site : "", run.Console);
        // The analytics event is sent whether or not a browser took the address.
        Assert.Equal("SettingsRegister", run.Host.Analytics.Events[^1].Name);
    }

    /// <summary>Whether the login form, logout form, console and background are shown, in that order.</summary>
    private static bool[] Shown() =>
        [Interface.FormLogin.body!.ActiveSelf, Interface.FormLogout.body!.ActiveSelf, Interface.Console.body!.ActiveSelf, Interface.Background.body!.ActiveSelf];

    /// <summary>
    /// An empty text leaves the field untouched, so the empty-field cases test an input nobody
    /// typed in.
    /// </summary>
    private static void TypeIfAny(MenuRun run, string field, string text)
    {
        if (text.Length > 0)
        {
            run.Type(field, text);
        }
    }
}
