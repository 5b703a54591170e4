namespace Mirrix.Engine;

/// <summary>The user's data folder for Mirrix: preferences, secrets, analytics (logs and the cache: see <see cref="AppFolders"/>).</summary>
public static class DataFolder
{
    public const string AppName = "Mirrix";

    /// <summary>The override when given (tests, portable installs), else the platform's folder; created if missing.</summary>
    public static string Resolve(string? overridePath = null)
    {
        string folder = string.IsNullOrEmpty(overridePath)
            ? DefaultFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            : Path.GetFullPath(overridePath);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            // Only the user reads the folder: it holds the secret key and the child's login.
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return folder;
    }

    internal static string DefaultFolder(string? xdgDataHome, string home)
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppName);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", AppName);
        }

        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, AppName);
        }

        return Path.Combine(home, ".local", "share", AppName);
    }
}
