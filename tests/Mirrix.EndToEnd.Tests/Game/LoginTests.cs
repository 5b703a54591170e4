using Mirrix.EndToEnd.Tests.Window;

namespace Mirrix.EndToEnd.Tests.Game;

/// <summary>The login menu against the app's own local backend, typed into on the real keyboard.</summary>
public sealed class LoginTests : IDisposable
{
    private const string Nick = "Šárka7";
    private const string Password = "kolotoc-42";

    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(15);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrix-login-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public async Task A_registered_child_logs_in_is_logged_in_again_on_the_next_start_and_a_wrong_password_is_refused()
    {
        using var keyboard = KeyboardMap.WithCharacters(Nick);
        using (var game = GameWindow.Start(folder, "Start", online: true))
        {
            // A click skips the jingle; the account is made after it, as the jingle would end by itself while a
            // loaded machine hashes the new password.
            game.WaitForScene("Start");
            game.Click((200, 600, 10, 10));
            game.WaitForScene("Home");
            await RegistrationPage.RegisterAsync(RegistrationPage.Find(game), Nick, Password);
            OpenMenu(game, "InputUser");

            game.TypeInto("InputUser", Nick);
            game.TypeInto("InputPassword", Password);
            game.Press("ButtonLogin");
            game.WaitFor("the nickname in the menu bar", Answer, () => game.TextOf("Nickname") == Nick ? Nick : null);
            Assert.True(game.IsShown("ButtonLogout"), "The open menu does not offer to log out after the login.");
            Assert.False(game.IsShown("InputUser"), "The login form stays open after the login.");
            Shot(game, "menu-logged-in");
        }

        using (var game = GameWindow.Start(folder, "Start", online: true))
        {
            // Nothing pressed: the jingle ends by itself and the kept login is used.
            game.WaitForScene("Home");
            game.WaitFor("the automatic login", Answer, () => game.TextOf("Nickname") == Nick ? Nick : null);

            OpenMenu(game, "ButtonLogout");
            game.Press("ButtonLogout");
            game.WaitFor("the login form after logging out", Answer, () => game.IsShown("InputUser") ? "shown" : null);
            Assert.Equal(string.Empty, game.TextOf("Nickname"));
            Shot(game, "menu-logged-out");

            game.TypeInto("InputUser", Nick);
            game.TypeInto("InputPassword", Password + "x");
            game.Press("ButtonLogin");
            var console = game.WaitFor("the refusal", Answer, () => game.TextOf("Console") is { Length: > 0 } text && !text.Contains("Čekám na připojení", StringComparison.Ordinal) ? text : null);
            Assert.Contains("Zkontroluj přezdívku a heslo.", console, StringComparison.Ordinal);
            Assert.Equal(string.Empty, game.TextOf("Nickname"));
            var shot = Shot(game, "menu-error");

            // The refusal is drawn in the console's crimson, not just held.
            var area = game.App.Rect("Console");
            Assert.True(shot.Count(area.X, area.Y, area.Width, area.Height, p => p.R > 150 && p.G < 80 && p.B is > 30 and < 120) > 300, "The refusal is not drawn.");
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>The menu button answers only once the client holds a token, so it is pressed until the menu opens.</summary>
    private static void OpenMenu(GameWindow game, string shows) =>
        game.WaitFor("the login menu to open", Answer, () =>
        {
            game.Press("MenuButton");
            game.App.WaitFrames(3);
            if (game.IsShown(shows))
            {
                return shows;
            }

            Thread.Sleep(300);
            return null;
        });

    /// <summary>With the pointer off the menu, so no hover tints the picture.</summary>
    private static PngImage Shot(GameWindow game, string name)
    {
        game.MoveTo(5, 700);
        game.App.WaitFrames(3);
        var shot = game.Screenshot(name);
        Assert.True(shot.DistinctColors() > 100, $"The {name} screenshot looks blank.");
        return shot;
    }
}
