using Mirrix.Engine;
using Vantorel.Network.Data;

namespace Vantorel.Data;

/// <summary>
/// Keeps the last manual login on the device: the nickname in the plain preference store, the password
/// only in the protected store.
/// </summary>
public static class LocalStorage
{
    private const string UserKey = "user";
    private const string PasswordKey = "password";

    public static void SaveCredentials(Credentials credentials)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        var runtime = RequireRun();
        runtime.Preferences.SetString(UserKey, credentials.user ?? string.Empty);
        runtime.Secrets.Set(PasswordKey, credentials.password ?? string.Empty);
        runtime.Preferences.DeleteKey(PasswordKey);
    }

    public static Credentials LoadCredentials()
    {
        var runtime = RequireRun();
        var credentials = new Credentials
        {
            user = runtime.Preferences.GetString(UserKey) ?? string.Empty,
            password = runtime.Secrets.Get(PasswordKey) ?? string.Empty,
        };

        // Older installs kept the password in the plain store: move it over and clear it there.
        var plain = runtime.Preferences.GetString(PasswordKey);
        if (string.IsNullOrEmpty(credentials.password) && !string.IsNullOrEmpty(plain))
        {
            credentials.password = plain;
            runtime.Secrets.Set(PasswordKey, plain);
        }

        runtime.Preferences.DeleteKey(PasswordKey);
        return credentials;
    }

    public static void ResetCredentials()
    {
        var runtime = RequireRun();
        runtime.Preferences.SetString(UserKey, string.Empty);
        runtime.Secrets.Delete(PasswordKey);
        runtime.Preferences.DeleteKey(PasswordKey);
    }

    private static Runtime RequireRun() => Runtime.Current ?? throw new InvalidOperationException("Credentials need a run in progress.");
}
