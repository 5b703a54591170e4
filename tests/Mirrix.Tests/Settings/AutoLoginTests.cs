/*
 * Starts the menu with no stored login, an accepted one and a refused one, and waits for the
 * automatic login to end. Each case then compares the published events, both stores, the REST
 * client's static state and the widgets.
 */
using Mirrix.Engine;
using Vantorel.Network;
using Vantorel.Settings;

namespace Mirrix.Tests.SettingsMenu;

/// <summary>The login the menu does by itself at start, against the reference backend.</summary>
public sealed class AutoLoginTests(BackendFixture backend) : MenuTest(BackendFixture.Password, WrongPassword), IClassFixture<BackendFixture>
{
    private const string WrongPassword = "Spatne-heslo-00";

    /// <summary>
    /// The last two values are the stores afterwards. With nothing stored both stay null; a refusal
    /// leaves an empty user name and no password, so "" and null tell the two cases apart.
    /// </summary>
    [Theory]
    [InlineData(null, null, "LOGIN_AUTO/ERROR", null, null)]
    [InlineData(BackendFixture.Nick, BackendFixture.Password, "LOGIN_AUTO/OK", BackendFixture.Nick, BackendFixture.Password)]
    [InlineData(BackendFixture.Nick, WrongPassword, "LOGIN_AUTO/ERROR", "", null)]
    public void After_a_token_the_stored_login_is_tried_and_a_refused_one_erased(string? user, string? password, string result, string? userAfter, string? passwordAfter)
    {
        var run = Keep(MenuRun.Start(backend.HostName, "https", backend.Http, BackendFixture.Uuid, stored: user == null ? null : (user, password!))).WaitIdle();

        // The token is fetched first even when there is no login to try.
        Assert.Equal(["TOKEN/OK", result], run.Published);
        var logged = result == "LOGIN_AUTO/OK";
        Assert.Equal(logged, RestAPI.UserLogged);
        Assert.Equal((userAfter, passwordAfter), (run.StoredUser, run.StoredPassword));
        Assert.Equal(Settings.StatusMenu.CLOSED, run.Menu.Menu);
        Assert.Equal(run.Menu.colors.menuForegroundClosed, Interface.Menu.button!.Color);
        Assert.Same(logged ? run.Menu.sprites.avatarSigned : run.Menu.sprites.avatarUnsigned, Interface.Menu.avatar!.Sprite);
        Assert.Equal(logged ? BackendFixture.Nick : "", Interface.Menu.textFieldUser!.Value);
        Assert.Equal("", run.Console);
        // A refused login must not lead to a second token.
        Assert.Single(run.Tokens);
        Assert.DoesNotContain(run.Host.LogCapture.Entries, e => e.Level != LogLevel.Info);
    }
}
