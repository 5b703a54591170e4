/*
 * Keeps named secrets in a dictionary of sealed Base64 strings that mirrors a JSON file, and holds
 * the encryption key in memory. The constructor obtains the key first, then loads the file without
 * decrypting it, so a damaged or foreign value shows up only when it is read. Reads look up under
 * the lock and decrypt outside it; writes encrypt first, then change the dictionary and rewrite
 * the whole file under the lock. An unreadable value is logged and reported as absent rather than
 * thrown.
 */
using System.Security.Cryptography;
using System.Text;

namespace Mirrix.Engine;

/// <summary>
/// Secrets encrypted with AES-GCM in "secrets.json", each value as Base64 of nonce, tag and ciphertext, with its key
/// name bound in as associated data so a value cannot be moved to another key. The 256-bit key lives in
/// "secrets.key", readable by the user only. Safe to call from any thread.
/// </summary>
public sealed class EncryptedFileSecretStore : ISecretStore
{
    public const string FileName = "secrets.json";
    public const string KeyFileName = "secrets.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    /// <summary>
    /// Guards the dictionary and the writing of its file; the key needs no lock because it is not
    /// changed after construction.
    /// </summary>
    private readonly Lock gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly byte[] secretKey;
    private readonly Log log;

    public EncryptedFileSecretStore(string folder, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        string full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        path = Path.Combine(full, FileName);
        secretKey = LoadOrCreateKey(Path.Combine(full, KeyFileName), log);
        AtomicFile.DeleteStaleTemps(path);
        if (!JsonStringMap.TryLoad(path, values, out string problem))
        {
            log.Error($"Secrets file {path} is unreadable ({problem}); starting with no secrets.");
        }
    }

    /// <summary>The names of the stored secrets, as a snapshot.</summary>
    internal IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                // Copied under the lock, so later changes do not disturb a caller that is
                // enumerating.
                return [.. values.Keys];
            }
        }
    }

    /// <summary>Whether <paramref name="folder"/> holds this store's files.</summary>
    internal static bool ExistsIn(string folder) =>
        File.Exists(Path.Combine(folder, FileName)) || File.Exists(Path.Combine(folder, KeyFileName));

    /// <summary>Removes the store's files from <paramref name="folder"/>: the secrets first, then their key.</summary>
    internal static void DeleteFrom(string folder)
    {
        // In this order, an interruption between the two leaves a key without secrets, not secrets
        // that nothing can decrypt.
        File.Delete(Path.Combine(folder, FileName));
        File.Delete(Path.Combine(folder, KeyFileName));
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

        byte[] sealedValue;
        try
        {
            sealedValue = Convert.FromBase64String(stored);
        }
        catch (FormatException)
        {
            log.Warning($"Secret '{key}' is damaged (not Base64); treating it as absent.");
            return null;
        }

        // The nonce and tag alone take 12 + 16 = 28 bytes. Exactly 28 is accepted, being the
        // sealed form of an empty value; less would make the plaintext length below negative.
        if (sealedValue.Length < NonceSize + TagSize)
        {
            log.Warning($"Secret '{key}' is damaged (too short); treating it as absent.");
            return null;
        }

        byte[] plain = new byte[sealedValue.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(secretKey, TagSize);
            // The stored order is nonce, tag, ciphertext, but the call takes the ciphertext before
            // the tag. The key name must be the same bytes that Set bound in, or the tag check
            // fails.
            aes.Decrypt(
                sealedValue.AsSpan(0, NonceSize),
                sealedValue.AsSpan(NonceSize + TagSize),
                sealedValue.AsSpan(NonceSize, TagSize),
                plain,
                Encoding.UTF8.GetBytes(key));
            return Encoding.UTF8.GetString(plain);
        }
        catch (AuthenticationTagMismatchException)
        {
            log.Warning($"Secret '{key}' could not be decrypted (changed, or written with another key); treating it as absent.");
            return null;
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
        byte[] plain = Encoding.UTF8.GetBytes(value);
        // A 3-byte value gives 12 + 16 + 3 = 31 bytes, stored as 44 Base64 characters.
        byte[] sealedValue = new byte[NonceSize + TagSize + plain.Length];
        try
        {
            Span<byte> nonce = sealedValue.AsSpan(0, NonceSize);
            // Drawn anew for each call, because AES-GCM loses its protection when a nonce repeats
            // under the same key.
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(secretKey, TagSize);
            aes.Encrypt(nonce, plain, sealedValue.AsSpan(NonceSize + TagSize), sealedValue.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(key));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }

        // Changing and saving under one lock keeps an older snapshot from overwriting a newer one
        // on disk.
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
            // An unknown name changes nothing, so the file is not rewritten.
            if (values.Remove(key))
            {
                Save();
            }
        }
    }

    /// <summary>
    /// Callers must hold the lock, since this serializes the live dictionary. A failed write is
    /// only logged: the change stays in memory and goes out with the next successful save.
    /// </summary>
    private void Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonStringMap.Serialize(values), AtomicFile.PrivateMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save secrets to {path}: {e.Message}");
        }
    }

    private static byte[] LoadOrCreateKey(string keyPath, Log log)
    {
        if (File.Exists(keyPath))
        {
            byte[] existing = File.ReadAllBytes(keyPath);
            // Only the length is checked; a wrong key of 32 bytes is noticed later, when Get fails
            // the tag check.
            if (existing.Length == KeySize)
            {
                RestrictToUser(keyPath, log);
                return existing;
            }

            // Without its key nothing stored can be read any more; a fresh key at least lets new secrets be kept.
            log.Error($"Secret key file {keyPath} is damaged; making a new key, stored secrets are lost.");
            byte[] replacement = RandomNumberGenerator.GetBytes(KeySize);
            AtomicFile.WriteAllBytes(keyPath, replacement, AtomicFile.PrivateMode);
            return replacement;
        }

        byte[] created = RandomNumberGenerator.GetBytes(KeySize);
        // On false the key just made must be dropped: secrets sealed with it could not be read
        // with the key on disk. The call below then takes the path for an existing file.
        if (AtomicFile.TryCreate(keyPath, created, AtomicFile.PrivateMode))
        {
            return created;
        }

        // Another instance of the game made the key at the same moment: use theirs.
        return LoadOrCreateKey(keyPath, log);
    }

    private static void RestrictToUser(string keyPath, Log log)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        UnixFileMode mode = File.GetUnixFileMode(keyPath);
        // Finds bits beyond user read and write: mode 644 leaves 044 and is tightened, while 600
        // or 400 leaves 0 and is kept.
        if ((mode & ~AtomicFile.PrivateMode) != 0)
        {
            log.Warning($"Secret key file {keyPath} was readable by others; restricting it to the user.");
            File.SetUnixFileMode(keyPath, AtomicFile.PrivateMode);
        }
    }
}
