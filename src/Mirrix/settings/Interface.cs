/*
 * Keeps static references to the settings menu's widgets, so other code can reach them without
 * searching the tree. InitComponents takes the menu's root object and fills the five nested
 * holders by child index; until then their fields are null. The indexes follow the order in which
 * SettingsMenuView.Build creates the children, so inserting or reordering a child there means
 * changing the numbers here. Clear, registered with StaticState, drops the references again.
 */
using Mirrix.Engine;

namespace Vantorel.Settings;

/// <summary>
/// The settings menu's widgets, found once by their place among the children of the menu's object.
/// A missing child or a widget of the wrong kind is a fault of the scene and fails the lookup.
/// </summary>
public static class Interface
{
    /// <summary>
    /// Runs once, before the first Init call, so Clear is registered before any field is filled.
    /// </summary>
    static Interface() => StaticState.Register(Clear);

    /// <summary>
    /// Each step starts from the menu itself, so their order is free; if one throws, the fields set
    /// before it stay set.
    /// </summary>
    public static void InitComponents(GameObject menu)
    {
        InitMenu(menu);
        InitForms(menu);
        InitConsole(menu);
        InitBackground(menu);
    }

    public static void InitMenu(GameObject menu)
    {
        var body = Child(menu, 1);
        Menu.body = body;
        Menu.button = Widget<Image>(Child(body, 0));
        Menu.avatar = Widget<Image>(Child(body, 1));
        Menu.textFieldUser = Widget<Text>(Child(body, 2));
    }

    public static void InitForms(GameObject menu)
    {
        var login = Child(menu, 2);
        FormLogin.body = login;
        // Children 0 to 2 are the title and the two labels, so the inputs start at 3; 5 is the
        // login button, whose child 0 is its caption.
        FormLogin.inputFieldUser = Widget<InputField>(Child(login, 3));
        FormLogin.inputFieldPassword = Widget<InputField>(Child(login, 4));
        FormLogin.buttonTextField = Widget<Text>(Child(Child(login, 5), 0));

        var logout = Child(menu, 3);
        FormLogout.body = logout;
        FormLogout.userTextField = Widget<Text>(Child(logout, 2));
    }

    public static void InitConsole(GameObject menu)
    {
        var body = Child(menu, 4);
        Console.body = body;
        Console.textField = Widget<Text>(body);
        // Empties the message line, so a newly looked-up menu starts without old text.
        Console.textField.Value = string.Empty;
    }

    public static void InitBackground(GameObject menu)
    {
        var body = Child(menu, 0);
        Background.body = body;
        Background.area = Widget<Image>(body);
    }

    private static GameObject Child(GameObject parent, int index) => parent.Transform.GetChild(index).GameObject;

    /// <summary>
    /// Never returns null: a missing component throws with the object's name and the wanted type.
    /// </summary>
    private static T Widget<T>(GameObject gameObject)
        where T : class =>
        gameObject.GetComponent<T>() ?? throw new InvalidOperationException($"\"{gameObject.Name}\" has no {typeof(T).Name}.");

    /// <summary>
    /// Static fields outlive the scene's objects, so a field added to a holder needs a line here or
    /// it keeps its old widget.
    /// </summary>
    private static void Clear()
    {
        Menu.body = null;
        Menu.button = null;
        Menu.avatar = null;
        Menu.textFieldUser = null;
        FormLogin.body = null;
        FormLogin.inputFieldUser = null;
        FormLogin.inputFieldPassword = null;
        FormLogin.buttonTextField = null;
        FormLogout.body = null;
        FormLogout.userTextField = null;
        Console.body = null;
        Console.textField = null;
        Background.body = null;
        Background.area = null;
    }

    /// <summary>The menu bar: menu button, avatar and the logged-in nickname.</summary>
    public struct Menu
    {
        public static GameObject? body;
        public static Image? button;
        public static Image? avatar;
        public static Text? textFieldUser;
    }

    public struct FormLogin
    {
        public static GameObject? body;
        public static InputField? inputFieldUser;
        public static InputField? inputFieldPassword;
        public static Text? buttonTextField;
    }

    public struct FormLogout
    {
        public static GameObject? body;
        public static Text? userTextField;
    }

    public struct Console
    {
        public static GameObject? body;
        public static Text? textField;
    }

    public struct Background
    {
        public static GameObject? body;
        public static Image? area;
    }
}
