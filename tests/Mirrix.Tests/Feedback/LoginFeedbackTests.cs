/*
 * Drives the login menu through MenuRun against a scripted or refusing server and reads the
 * console line a player would see. TokenScript decides which answers the server holds back, and
 * Release lets them through. Tests that need a settled menu call WaitIdle first, so that the
 * start-up token request is over before they click.
 */
using System.Diagnostics;
using Mirrix.Engine;
using Mirrix.Tests.Network;
using Mirrix.Tests.SettingsMenu;
using Vantorel.Settings;

namespace Mirrix.Tests.Feedback;

/// <summary>What the login menu shows a parent when the backend cannot be reached, is silent, or no browser opens.</summary>
public sealed class LoginFeedbackTests : MenuTest
{
    private const string Nick = "Žofka";
    private const string Password = "Heslo-Tajné-77";

    public LoginFeedbackTests()
        : base(Password)
    {
    }

    [Fact]
    public void With_no_backend_listening_the_login_button_shows_the_no_connection_message_within_a_second()
    {
        var run = Keep(MenuRun.Start(ScriptedServer.RefusingHost())).WaitIdle();
        run.Click("MenuButton");
        run.Type("InputUser", Nick);
        run.Type("InputPassword", Password);

        // Real time, started before the click, so the whole path from press to message counts.
        var clock = Stopwatch.StartNew();
        run.Click("ButtonLogin");
        run.WaitFor(() => run.Console == Settings.NoInternetMessage, "the no-connection message");

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"The message took {clock.Elapsed}.");
        Assert.Equal(Settings.StatusButtons.ENABLED, run.Menu.Buttons);
    }

    [Theory]
    [InlineData("createToken=hold", false)]
    [InlineData("login=hold", true)]
    public void While_the_backend_is_silent_the_menu_says_it_waits_and_closes_at_once(string script, bool manual)
    {
        var server = Own(new ScriptedServer());
        var answers = new TokenScript(server);
        var run = Keep(MenuRun.Start(server.Host));
        if (manual)
        {
            // For a held login the start-up token request must finish first, so the script is set
            // after the menu is idle. In the other case the hold is set at once, to catch that
            // very request.
            run.WaitIdle();
            answers.Set(script);
            run.LogIn(Nick, Password);
        }
        else
        {
            answers.Set(script);
            run.WaitFor(() => answers.Asked.Count == 1, "the token request");
            // A pending token request must not grey out the menu button, since the player opens
            // the menu with it next.
            Assert.NotEqual(run.Menu.colors.buttonDisabled, Interface.Menu.button!.Color);
            run.Click("MenuButton");
        }

        // Just past the threshold, so the waiting line is due.
        run.Host.Advance(Settings.WaitingAfterSeconds + 0.1f);
        Assert.True(run.Menu.IsWaiting);
        Assert.Equal(Settings.WaitingMessage, run.Console);

        run.Click("MenuButton");
        Assert.Equal(Settings.StatusMenu.CLOSED, run.Menu.Menu);

        // The held answer arrives after the menu was closed. It must neither open the menu or form
        // again nor leave text in the console.
        answers.Release();
        run.WaitIdle();
        Assert.Equal(Settings.StatusMenu.CLOSED, run.Menu.Menu);
        Assert.False(Interface.FormLogin.body!.ActiveSelf);
        Assert.Equal("", run.Console);
        Assert.DoesNotContain(run.Host.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_fast_answer_never_shows_the_waiting_line()
    {
        var server = Own(new ScriptedServer());
        _ = new TokenScript(server);
        var run = Keep(MenuRun.Start(server.Host)).WaitIdle();

        run.LogIn(Nick, Password);
        run.WaitIdle();

        Assert.Equal("", run.Console);
    }

    [Fact]
    public void Without_a_browser_the_registration_button_shows_the_pages_address()
    {
        const string page = "https://www.example.org/registrace";
        var run = Keep(MenuRun.Start(ScriptedServer.RefusingHost(), tolbinUrl: page)).WaitIdle();
        // Set before the click, so that opening the page fails and the address is shown for the
        // player to use by hand.
        run.Host.Browser.Available = false;
        run.Click("MenuButton");

        run.Click("ButtonRegister");

        Assert.Equal(Settings.RegisterAddressMessage + page, run.Console);
    }
}
