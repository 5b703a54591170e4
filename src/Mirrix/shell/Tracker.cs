/*
 * Names user actions and sends them to the runtime's analytics. The Track overloads each build a
 * fresh parameter dictionary and hand it to Send, which adds the version and does the guarding, so
 * callers need no checks of their own. Without a current run, or with an empty name, the event is
 * dropped silently.
 */
using Mirrix.Engine;

namespace Vantorel;

/// <summary>Turns user actions into analytics custom events, each carrying the game's version once the shell is registered.</summary>
public static class Tracker
{
    private static readonly Dictionary<Action, string> label = new()
    {
        [Action.HOME_OPEN] = "HomeOpen",
        [Action.SETTINGS_OPEN] = "SettingsOpen",
        [Action.SETTINGS_CLOSE] = "SettingsClose",
        [Action.SETTINGS_LOGIN] = "SettingsLogin",
        [Action.SETTINGS_LOGOUT] = "SettingsLogout",
        [Action.SETTINGS_REGISTER] = "SettingsRegister",
    };

    public enum Action
    {
        HOME_OPEN = 0,
        SETTINGS_OPEN = 1,
        SETTINGS_CLOSE = 2,
        SETTINGS_LOGIN = 3,
        SETTINGS_LOGOUT = 4,
        SETTINGS_REGISTER = 5,
    }

    public static void Track(Action action)
    {
        // An action without an entry in the table sends nothing, so a new enum member needs its
        // label too.
        if (label.TryGetValue(action, out var name))
        {
            Send(name, new Dictionary<string, object?>());
        }
    }

    public static void Track(string action) => Send(action, new Dictionary<string, object?>());

    public static void Track(string action, string comment) => Send(action, new Dictionary<string, object?> { ["Comment"] = comment });

    public static void Track(string action, int levelId) => Send(action, new Dictionary<string, object?> { ["LevelId"] = levelId });

    public static void Track(string action, int levelId, string comment) =>
        Send(action, new Dictionary<string, object?> { ["LevelId"] = levelId, ["Comment"] = comment });

    private static void Send(string action, Dictionary<string, object?> parameters)
    {
        var runtime = Runtime.Current;
        if (runtime == null || string.IsNullOrEmpty(action))
        {
            return;
        }

        // The first HOME_OPEN goes out without a version, because Tolbin tracks it before
        // registering its instance.
        if (Tolbin.instance.IsAlive())
        {
            parameters["Version"] = Tolbin.instance!.gameVersion;
        }

        try
        {
            // Only the exception kinds listed in the filter, and those derived from them, end as a
            // warning; others still reach the caller.
            runtime.Analytics.CustomEvent(action, parameters);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // Tracking never fails towards the game.
            runtime.Log.Warning($"Analytics event {action} was not recorded: {e.GetType().Name}.");
        }
    }
}
