using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;

namespace Mirrix.Engine;

/// <summary>
/// Secrets protected by Windows DPAPI for the current user in "secrets.dpapi.json", each value as Base64 of the
/// protected bytes with its key name as the extra entropy, so a value cannot be moved to another key. Windows holds
/// the key: a copy of the data folder is useless on another account or machine. Failures to protect throw
/// <see cref="SecretStoreUnavailableException"/>. Safe to call from any thread.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class DpapiSecretStore : ISecretStore
{
    public const string FileName = "secrets.dpapi.json";

    private readonly Lock gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly Log log;

    public DpapiSecretStore(string folder, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        string full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        path = Path.Combine(full, FileName);
        AtomicFile.DeleteStaleTemps(path);
        if (!JsonStringMap.TryLoad(path, values, out string problem))
        {
            log.Error($"Secrets file {path} is unreadable ({problem}); starting with no secrets.");
        }

        // A profile without a usable DPAPI key (a service account, a roaming profile not loaded) fails here, at start.
        try
        {
            ProtectedData.Unprotect(Protect("probe", "probe"), Entropy("probe"), DataProtectionScope.CurrentUser);
        }
        catch (CryptographicException e)
        {
            throw new SecretStoreUnavailableException("DPAPI cannot protect data for this user", e);
        }
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? stored;
        lock (gate)
        {
            stored = values.GetValueOrDefault(key);
        }

        if (stored is null)
        {
            return null;
        }

        byte[] plain;
        try
        {
            plain = ProtectedData.Unprotect(Convert.FromBase64String(stored), Entropy(key), DataProtectionScope.CurrentUser);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            log.Warning($"Secret '{key}' could not be unprotected (changed, or written by another user); treating it as absent.");
            return null;
        }

        try
        {
            return Encoding.UTF8.GetString(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        byte[] sealedValue;
        try
        {
            sealedValue = Protect(key, value);
        }
        catch (CryptographicException e)
        {
            throw new SecretStoreUnavailableException("DPAPI failed to protect a secret", e);
        }

        lock (gate)
        {
            values[key] = Convert.ToBase64String(sealedValue);
            Save();
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key))
            {
                Save();
            }
        }
    }

    private static byte[] Protect(string key, string value)
    {
        byte[] plain = Encoding.UTF8.GetBytes(value);
        try
        {
            return ProtectedData.Protect(plain, Entropy(key), DataProtectionScope.CurrentUser);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static byte[] Entropy(string key) => Encoding.UTF8.GetBytes("Mirrix secret " + key);

    private void Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonStringMap.Serialize(values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecretStoreUnavailableException($"could not save secrets to {path}: {e.Message}", e);
        }
    }
}
