namespace Mirrix.Engine;

public static class SecretStores
{
    /// <summary>How long any one call to an operating system's store may take before the file store takes over.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The operating system's store where there is one: DPAPI on Windows, the Keychain on macOS, the Secret Service
    /// over the session bus elsewhere. Secrets still in the encrypted file store move into it, and the file store's
    /// files are then removed. Where there is none (CI, a bare machine) or it cannot be used without a prompt, the
    /// encrypted file store in the data folder, said once in the log; if even that cannot be set up, secrets live in
    /// memory for this run only, so the game still starts.
    /// </summary>
    public static ISecretStore CreateDefault(string folder, Log log) =>
        CreateDefault(folder, log, Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), CallTimeout);

    /// <summary>As <see cref="CreateDefault(string, Log)"/>, with the session bus (on Linux) and the time limit given.</summary>
    public static ISecretStore CreateDefault(string folder, Log log, string? sessionBusAddress, TimeSpan timeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        string reason;
        ISecretStore? system = null;
        try
        {
            system = OpenSystemStore(folder, sessionBusAddress, timeout, log, out string name, out reason);
            if (system is not null)
            {
                MoveFileSecrets(folder, system, name, log);
                log.Info($"Secrets are kept in {name}.");
                return new FallbackSecretStore(system, () => CreateFileStore(folder, log), log);
            }
        }
        catch (Exception e) when (e is SecretStoreUnavailableException or IOException or UnauthorizedAccessException)
        {
            (system as IDisposable)?.Dispose();
            reason = e.Message;
        }

        log.Info($"No operating system secret store ({reason}); secrets are kept in an encrypted file in the data folder.");
        return CreateFileStore(folder, log);
    }

    /// <summary>The encrypted file store in <paramref name="folder"/>, or memory for this run if the folder is unusable.</summary>
    public static ISecretStore CreateFileStore(string folder, Log log)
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

    private static ISecretStore? OpenSystemStore(string folder, string? sessionBusAddress, TimeSpan timeout, Log log, out string name, out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows())
        {
            name = "Windows DPAPI";
            return new DpapiSecretStore(folder, log);
        }

        if (OperatingSystem.IsMacOS())
        {
            name = "the macOS Keychain";
            return KeychainSecretStore.Open(folder);
        }

        name = "the Secret Service";
        if (string.IsNullOrEmpty(sessionBusAddress))
        {
            reason = "no session bus";
            return null;
        }

        return SecretServiceSecretStore.Open(sessionBusAddress, folder, timeout);
    }

    /// <summary>
    /// Moves every readable secret of the file store into <paramref name="target"/>, each read back to be sure, and only
    /// then removes the file store's files: nothing is lost and no key is left beside its ciphertext.
    /// </summary>
    private static void MoveFileSecrets(string folder, ISecretStore target, string name, Log log)
    {
        if (!EncryptedFileSecretStore.ExistsIn(folder))
        {
            return;
        }

        EncryptedFileSecretStore file;
        try
        {
            file = new EncryptedFileSecretStore(folder, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The encrypted secrets file could not be opened to move it into {name} ({e.Message}); it stays.");
            return;
        }

        int moved = 0;
        foreach (string key in file.Keys)
        {
            // A damaged value is already reported by the file store and cannot be recovered: it is not carried over.
            string? value = file.Get(key);
            if (value is null)
            {
                continue;
            }

            target.Set(key, value);
            if (target.Get(key) != value)
            {
                throw new SecretStoreUnavailableException($"a secret moved into {name} did not read back the same");
            }

            moved++;
        }

        try
        {
            EncryptedFileSecretStore.DeleteFrom(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Secrets moved into {name}, but the encrypted secrets file could not be removed ({e.Message}).");
            return;
        }

        log.Info($"Moved {moved} secret(s) from the encrypted file in the data folder into {name}; the file and its key are removed.");
    }
}
