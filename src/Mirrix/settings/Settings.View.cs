/*
 * Repaints the whole login menu from the current state. UpdateComponents takes one View snapshot
 * and one set of widgets and hands both to four static painters, which cannot read the component's
 * fields and so get colors and sprites as arguments. A changed field such as statusMenu shows only
 * at the next UpdateComponents, so callers set their fields first. Interface.InitComponents must
 * have run before, as OnCreate ensures.
 */
using Mirrix.Engine;
using Vantorel.Network;

namespace Vantorel.Settings;

/// <summary>How the menu looks: one view state in, the widgets painted from it and from nothing else.</summary>
public sealed partial class Settings
{
    /// <summary>The login's state as the menu shows it, read in this one place.</summary>
    private LoginView View => new(
        statusMenu == StatusMenu.OPENED,
        statusButtons == StatusButtons.ENABLED,
        MenuLive,
        RestAPI.UserLogged,
        RestAPI.Credentials.user);

    private void UpdateComponents()
    {
        var view = View;
        // Looked up before the first painter runs, so a missing widget throws while the menu is
        // still untouched, not half painted.
        var widgets = MenuWidgets.Found();
        PaintMenu(widgets, view, colors, sprites);
        PaintForms(widgets, view, colors);
        PaintConsole(widgets, view);
        PaintBackground(widgets, view, colors);
    }

    private static void PaintMenu(MenuWidgets widgets, LoginView view, Colors colors, Sprites sprites)
    {
        var foreground = view.Opened ? colors.menuForegroundOpened : colors.menuForegroundClosed;
        // Only the button greys out. With the menu closed and the client not yet up, it takes
        // buttonDisabled while the avatar and name keep menuForegroundClosed.
        widgets.MenuButton.Color = view.MenuLive ? foreground : colors.buttonDisabled;
        widgets.MenuButton.Sprite = view.Opened ? sprites.menuClose : sprites.menuOpen;
        widgets.Avatar.Color = foreground;
        widgets.MenuUser.Color = foreground;
        widgets.Avatar.Sprite = view.LoggedIn ? sprites.avatarSigned : sprites.avatarUnsigned;
        widgets.MenuUser.Value = view.LoggedIn ? view.User : string.Empty;
    }

    /// <summary>
    /// An open menu shows exactly one of the two forms, a closed one neither. Closing returns
    /// before the fields are touched, so a half-typed nickname is still there on reopening.
    /// </summary>
    private static void PaintForms(MenuWidgets widgets, LoginView view, Colors colors)
    {
        if (!view.Opened)
        {
            widgets.Login.SetActive(false);
            widgets.Logout.SetActive(false);
            return;
        }

        if (view.LoggedIn)
        {
            // Emptied once logged in, so the login form comes back blank after a logout and does
            // not keep the password.
            widgets.UserField.Text = string.Empty;
            widgets.PasswordField.Text = string.Empty;
            widgets.Login.SetActive(false);
            widgets.Logout.SetActive(true);
            widgets.LogoutUser.Value = view.User;
        }
        else
        {
            widgets.Login.SetActive(true);
            widgets.Logout.SetActive(false);
        }

        // Colour only: a press while disabled is turned away by ButtonLoginHandler_Inspector, not
        // here.
        widgets.LoginButtonText.Color = view.ButtonsEnabled ? colors.buttonEnabled : colors.buttonDisabled;
    }

    private static void PaintConsole(MenuWidgets widgets, LoginView view)
    {
        widgets.Console.SetActive(view.Opened);
        if (!view.Opened)
        {
            // Each repaint of a closed menu clears the text, so a message printed just before
            // UpdateComponents is kept only if the menu is open.
            SetConsole(string.Empty);
        }
    }

    private static void PaintBackground(MenuWidgets widgets, LoginView view, Colors colors)
    {
        widgets.Background.SetActive(view.Opened);
        if (view.Opened)
        {
            widgets.BackgroundArea.Color = colors.menuBackground;
        }
    }

    /// <summary>
    /// Filled by position in View, and four neighbouring values are bool: swapping two would still
    /// compile and paint the wrong state.
    /// </summary>
    private readonly record struct LoginView(bool Opened, bool ButtonsEnabled, bool MenuLive, bool LoggedIn, string User);

    /// <summary>The menu's widgets as found by <see cref="Interface.InitComponents"/>; painting before that is a fault.</summary>
    private readonly record struct MenuWidgets(
        GameObject Login,
        GameObject Logout,
        GameObject Console,
        GameObject Background,
        Image MenuButton,
        Image Avatar,
        Text MenuUser,
        InputField UserField,
        InputField PasswordField,
        Text LoginButtonText,
        Text LogoutUser,
        Text ConsoleText,
        Image BackgroundArea)
    {
        /// <summary>
        /// Arguments follow the parameter order above, where neighbours often share a type, so a
        /// new widget must go in the same place in both lists. The first null one throws, which
        /// lets painters use each widget without a null check.
        /// </summary>
        public static MenuWidgets Found() => new(
            Interface.FormLogin.body ?? throw Missing(),
            Interface.FormLogout.body ?? throw Missing(),
            Interface.Console.body ?? throw Missing(),
            Interface.Background.body ?? throw Missing(),
            Interface.Menu.button ?? throw Missing(),
            Interface.Menu.avatar ?? throw Missing(),
            Interface.Menu.textFieldUser ?? throw Missing(),
            Interface.FormLogin.inputFieldUser ?? throw Missing(),
            Interface.FormLogin.inputFieldPassword ?? throw Missing(),
            Interface.FormLogin.buttonTextField ?? throw Missing(),
            Interface.FormLogout.userTextField ?? throw Missing(),
            Interface.Console.textField ?? throw Missing(),
            Interface.Background.area ?? throw Missing());

        private static InvalidOperationException Missing() => new("The settings menu's widgets have not been looked up.");
    }
}
