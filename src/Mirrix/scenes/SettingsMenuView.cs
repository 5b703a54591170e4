using System.Numerics;
using Mirrix.Engine;
using Vantorel.Settings;

namespace Mirrix;

/// <summary>
/// The login menu's object: its children stand exactly where the menu looks them up (background,
/// menu bar, login form, logout form, console). The bar sits in the top-right corner with large
/// touch targets; every text comes from the catalogue in the chosen language.
/// </summary>
internal static class SettingsMenuView
{
    /// <summary>The longest password the registration page accepts, so every account can log in here.</summary>
    private const int PasswordLimit = 128;

    /// <summary>The longest nickname registration allows, in letters.</summary>
    private const int NicknameLimit = 24;

    private static readonly Color Ink = new(0.18f, 0.22f, 0.3f);
    private static readonly Color Panel = new(1f, 1f, 1f, 0.96f);
    private static readonly Color Field = new(0.94f, 0.95f, 0.97f);

    // Dark enough for white captions (at least 4.5:1), as the placeholder greys are on the fields.
    private static readonly Color Accent = new(0.15f, 0.45f, 0.37f);
    private static readonly Color Secondary = new(0.3f, 0.4f, 0.7f);
    private static readonly Color Hint = new(0.4f, 0.4f, 0.4f);
    private static readonly Color HintWarning = new(0.75f, 0f, 0.3f);

    public static GameObject Build(SceneContent scene, string tolbinUrl)
    {
        var resources = scene.Runtime.Resources;
        var menu = scene.Root("Settings");
        menu.AddComponent<Canvas>().SortingOrder = 100;

        SceneKit.AddImage(SceneKit.Stretched(menu, "Background"), null, new Color(0.46f, 0.71f, 0.65f));

        var bar = SceneKit.Element(menu, "MenuBar", new Vector2(1, 1), new Vector2(-16, -16), new Vector2(460, 104), new Vector2(1, 1));
        var menuButton = SceneKit.Element(bar, "MenuButton", new Vector2(1, 0.5f), new Vector2(-52, 0), new Vector2(96, 96));
        SceneKit.AddImage(menuButton, resources.LoadSprite("Sprites/Settings/MenuOpen"));
        var menuClick = menuButton.AddComponent<Button>();
        var menuFeedback = menuButton.AddComponent<PressFeedback>();
        var avatar = SceneKit.Element(bar, "Avatar", new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(96, 96));
        SceneKit.AddImage(avatar, resources.LoadSprite("Sprites/Settings/AvatarUnsigned")).RaycastTarget = false;
        var nick = SceneKit.Element(bar, "Nickname", new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(230, 60), new Vector2(1, 0.5f));
        var nickText = SceneKit.AddText(nick, string.Empty, 30, Color.White, TextAnchor.MiddleRight);

        // The nickname is the account's own spelling, on one line, over whatever the scene shows behind it.
        nickText.MinFontSize = 18;
        nickText.Backdrop = true;

        var login = SceneKit.Element(menu, "FormLogin", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(560, 470));
        SceneKit.AddImage(login, null, Panel);
        Label(login, "Title", "login.title", new Vector2(0, 195), 40);
        Label(login, "LabelUser", "login.nickname", new Vector2(0, 128), 28, TextAnchor.MiddleLeft);
        Label(login, "LabelPassword", "login.password", new Vector2(0, 18), 28, TextAnchor.MiddleLeft);
        Input(login, "InputUser", new Vector2(0, 75), "login.nickname", password: false);
        Input(login, "InputPassword", new Vector2(0, -35), "login.password", password: true);
        var loginButton = TextButton(login, "ButtonLogin", "login.logIn", new Vector2(-120, -150), Accent);
        var registerButton = TextButton(login, "ButtonRegister", "login.register", new Vector2(120, -150), Secondary);

        var logout = SceneKit.Element(menu, "FormLogout", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(560, 360));
        SceneKit.AddImage(logout, null, Panel);
        Label(logout, "Title", "login.signedInAs", new Vector2(0, 120), 34);
        var logoutAvatar = SceneKit.Element(logout, "Avatar", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(96, 96));
        SceneKit.AddImage(logoutAvatar, resources.LoadSprite("Sprites/Settings/AvatarSigned")).RaycastTarget = false;
        Label(logout, "Nickname", string.Empty, new Vector2(0, -40), 40).MinFontSize = 24;
        var logoutButton = TextButton(logout, "ButtonLogout", "login.logOut", new Vector2(0, -120), Secondary);

        var console = SceneKit.Element(menu, "Console", new Vector2(0.5f, 0.5f), new Vector2(0, -290), new Vector2(760, 90));
        console.AddComponent<LocalizedText>();
        SceneKit.AddText(console, string.Empty, 28, new Color(0.75f, 0.05f, 0.25f)).Backdrop = true;

        var settings = menu.AddComponent<Settings>();
        settings.TolbinUrl = tolbinUrl;

        // The avatars are coloured pictures: a white tint keeps them as drawn while the menu is open.
        settings.colors.menuForegroundOpened = Color.White;
        settings.colors.formInputPlaceholderDefault = Hint;
        settings.colors.formInputPlaceholderWarning = HintWarning;
        settings.sprites = new Sprites
        {
            menuOpen = resources.LoadSprite("Sprites/Settings/MenuOpen"),
            menuClose = resources.LoadSprite("Sprites/Settings/MenuClose"),
            avatarSigned = resources.LoadSprite("Sprites/Settings/AvatarSigned"),
            avatarUnsigned = resources.LoadSprite("Sprites/Settings/AvatarUnsigned"),
        };
        menuFeedback.isLive = () => settings.MenuLive;
        menuClick.Clicked += settings.ButtonMenuHandler_Inspector;
        loginButton.Clicked += settings.ButtonLoginHandler_Inspector;
        registerButton.Clicked += settings.ButtonRegisterHandler_Inspector;
        logoutButton.Clicked += settings.ButtonLogoutHandler_Inspector;
        return menu;
    }

    /// <summary>A label showing a catalogue text; an empty key leaves it for the menu to fill.</summary>
    private static Text Label(GameObject parent, string name, string key, Vector2 position, float size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = SceneKit.Element(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(460, 56));
        var text = SceneKit.AddText(label, string.Empty, size, Ink, alignment);
        if (key.Length > 0)
        {
            LocalizedText.Bind(text, key);
        }

        return text;
    }

    private static void Input(GameObject parent, string name, Vector2 position, string placeholderKey, bool password)
    {
        var element = SceneKit.Element(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(460, 72));
        SceneKit.AddImage(element, null, Field);
        var text = SceneKit.Element(element, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(430, 60));
        var shown = SceneKit.AddText(text, string.Empty, 32, Ink, TextAnchor.MiddleLeft);

        // A field is one line: wide letters shrink, and a long password's stars end in an ellipsis.
        shown.MinFontSize = 16;
        var hint = SceneKit.Element(element, "Placeholder", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(430, 60));
        var hintText = SceneKit.AddText(hint, string.Empty, 32, Hint, TextAnchor.MiddleLeft);
        var field = element.AddComponent<InputField>();
        field.TextComponent = shown;
        field.Placeholder = hintText;
        LocalizedText.Bind(hintText, placeholderKey);
        field.IsPassword = password;
        field.CharacterLimit = password ? PasswordLimit : NicknameLimit;
    }

    private static Button TextButton(GameObject parent, string name, string captionKey, Vector2 position, Color color)
    {
        var element = SceneKit.Element(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(220, 80));
        SceneKit.AddImage(element, null, color);
        var text = SceneKit.Element(element, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 80));
        LocalizedText.Bind(SceneKit.AddText(text, string.Empty, 32, Color.White), captionKey);
        var button = element.AddComponent<Button>();
        element.AddComponent<PressFeedback>();
        return button;
    }
}
