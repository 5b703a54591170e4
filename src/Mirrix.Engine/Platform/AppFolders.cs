namespace Mirrix.Engine;

/// <summary>
/// Where Mirrix keeps things on this machine: the child's data (preferences, secrets, analytics, the local
/// backend's database), the logs, and what may be thrown away (the start-up profile). On Linux these are the
/// XDG data, state and cache folders; elsewhere, and with an override, all three are one folder.
/// </summary>
public sealed record AppFolders(string Data, string Logs, string Cache)
{
    /// <summary>The folders for the override (tests, portable installs) or the platform; created, readable only by the user.</summary>
    public static AppFolders Resolve(string? overridePath = null)
    {
        var data = DataFolder.Resolve(overridePath);
        if (!string.IsNullOrEmpty(overridePath) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return new AppFolders(data, data, data);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new AppFolders(
            data,
            DataFolder.Resolve(XdgFolder(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), home, ".local", "state")),
            DataFolder.Resolve(XdgFolder(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), home, ".cache")));
    }

    /// <summary>The XDG variable's folder when it is an absolute path (a relative one is invalid and ignored), else the default under home.</summary>
    internal static string XdgFolder(string? variable, string home, params string[] fallbackUnderHome) =>
        !string.IsNullOrEmpty(variable) && Path.IsPathRooted(variable)
            ? Path.Combine(variable, DataFolder.AppName)
            : Path.Combine([home, .. fallbackUnderHome, DataFolder.AppName]);
}
