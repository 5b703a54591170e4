namespace Mirrix.Engine;

public static class SecretStores
{
    /// <summary>
    /// The encrypted file store in the data folder. Operating system stores are not used yet: on Windows, DPAPI would
    /// be the natural one, on Linux desktops the Secret Service over D-Bus, on macOS the Keychain; until then the file
    /// store serves every platform (and CI, which has none of them). If even that cannot be set up, secrets live in
    /// memory for this run only, so the game still starts.
    /// </summary>
    public static ISecretStore CreateDefault(string folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return new EncryptedFileSecretStore(folder, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"No secret store on disk ({e.Message}); logins are kept for this run only.");
            return new MemorySecretStore();
        }
    }
}
