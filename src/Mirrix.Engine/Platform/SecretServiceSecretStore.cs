/*
 * Stores, reads and deletes secrets by calling the desktop's Secret Service over D-Bus. Open
 * connects, agrees a session and its cipher, finds the default collection and unlocks it, and only
 * then hands out a store. Get and Delete first look up item paths through FindItems, while Set
 * creates or replaces an item directly. The small methods at the end each build one message and
 * parse its reply; they run through Wait, which blocks for a limited time and turns a failed call
 * into SecretStoreUnavailableException. Connection, session, collection and cipher are fixed at
 * construction and belong together, because values are encrypted for that one session.
 */
using System.Security.Cryptography;
using System.Text;
using Tmds.DBus.Protocol;

namespace Mirrix.Engine;

/// <summary>
/// Secrets in the Secret Service of a Linux desktop (GNOME Keyring, KWallet), in its default collection, each an item
/// found by the attributes application, data folder and key name, so two data folders never share a secret. Every
/// call has a time limit, and nothing here ever shows a prompt: a locked collection that would need the user to unlock
/// it counts as unavailable. Failures throw <see cref="SecretStoreUnavailableException"/>. Safe to call from any thread.
/// </summary>
public sealed class SecretServiceSecretStore : ISecretStore, IDisposable
{
    /// <summary>
    /// Part of the attributes that items are searched by, so changing it makes secrets already
    /// stored impossible to find.
    /// </summary>
    public const string ApplicationName = "Mirrix";

    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    /// <summary>
    /// D-Bus has no null object path, so the service sends "/" for "none". It means no prompt in
    /// the replies to Unlock, CreateItem and Delete, and no such collection in the reply to
    /// ReadAlias.
    /// </summary>
    private const string NoPrompt = "/";
    private const string ContentType = "text/plain; charset=utf8";

    private readonly DBusConnection connection;
    private readonly TimeSpan timeout;
    private readonly string folder;
    /// <summary>
    /// Object path of the session, sent along with each secret read or written so the service knows
    /// which key applies.
    /// </summary>
    private readonly string session;
    private readonly string collection;
    private readonly SecretServiceCipher cipher;

    private SecretServiceSecretStore(DBusConnection connection, TimeSpan timeout, string folder, string session, string collection, SecretServiceCipher cipher)
    {
        this.connection = connection;
        this.timeout = timeout;
        this.folder = folder;
        this.session = session;
        this.collection = collection;
        this.cipher = cipher;
    }

    /// <summary>Whether the values travel encrypted over the bus (they do unless the service offers only "plain").</summary>
    public bool EncryptsTransport => cipher.Encrypts;

    /// <summary>
    /// Connects to the session bus at <paramref name="busAddress"/>, opens a session and the default collection,
    /// unlocking it if that needs no prompt. Throws <see cref="SecretStoreUnavailableException"/> saying why not.
    /// </summary>
    public static SecretServiceSecretStore Open(string busAddress, string dataFolder, TimeSpan timeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(busAddress);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DBusConnection connection;
        try
        {
            connection = new DBusConnection(busAddress);
        }
        catch (ArgumentException e)
        {
            // The connection was never assigned here, so there is nothing to dispose. An empty
            // address does not get this far: the guard above reports it as a caller's mistake.
            throw new SecretStoreUnavailableException("the session bus address is not usable", e);
        }

        try
        {
            Wait(() => connection.ConnectAsync().AsTask(), timeout, "connecting to the session bus");
            var (session, cipher) = OpenSession(connection, timeout);
            string collection = Wait(() => ReadAlias(connection, "default"), timeout, "finding the default collection");
            if (collection == NoPrompt)
            {
                throw new SecretStoreUnavailableException("the Secret Service has no default collection");
            }

            // The full path makes different spellings of a folder find the same items: "data"
            // opened from /home/u is stored as /home/u/data.
            var store = new SecretServiceSecretStore(connection, timeout, Path.GetFullPath(dataFolder), session, collection, cipher);
            // Comes last because it needs the instance. If it throws, the store is dropped and the
            // catch below closes the connection.
            store.EnsureUnlocked(collection);
            return store;
        }
        catch
        {
            // No store reaches the caller on this path, so nobody else could close the connection.
            connection.Dispose();
            throw;
        }
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // With several matches the first wins, and FindItems puts unlocked items ahead of locked
        // ones. No match is a normal answer and gives null, unlike a failure, which throws.
        string? item = FindItems(key).FirstOrDefault();
        if (item is null)
        {
            return null;
        }

        var (parameters, value) = Call(() => GetSecret(item), "reading a secret");
        byte[] plain;
        try
        {
            plain = cipher.Decrypt(parameters, value);
        }
        catch (CryptographicException e)
        {
            // Reached when the IV is not 16 bytes or the padding does not check out. It is
            // reported as unavailable rather than as null, so a damaged secret is not mistaken for
            // a missing one.
            throw new SecretStoreUnavailableException("a secret from the Secret Service could not be decrypted", e);
        }

        try
        {
            return Encoding.UTF8.GetString(plain);
        }
        finally
        {
            // The string has its own copy by now. With the plain cipher both names refer to the
            // same array, so clearing it any earlier would destroy the text before it is decoded.
            CryptographicOperations.ZeroMemory(plain);
            CryptographicOperations.ZeroMemory(value);
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        byte[] plain = Encoding.UTF8.GetBytes(value);
        try
        {
            // With the plain cipher sealedValue is the same array as plain, so zeroing plain
            // before the message is built would store zeros.
            var (parameters, sealedValue) = cipher.Encrypt(plain);
            string prompt = Call(() => CreateItem(key, parameters, sealedValue), "storing a secret");
            // A prompt path means the service has not stored the item yet and waits for the user,
            // so this counts as a failure.
            if (prompt != NoPrompt)
            {
                throw new SecretStoreUnavailableException("the Secret Service wants a prompt to store a secret");
            }
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Removes each match, and does nothing when there is none. Items go one call at a time, so
        // a failure partway leaves the earlier ones deleted.
        foreach (string item in FindItems(key))
        {
            string prompt = Call(() => DeleteItem(item), "deleting a secret");
            if (prompt != NoPrompt)
            {
                throw new SecretStoreUnavailableException("the Secret Service wants a prompt to delete a secret");
            }
        }
    }

    public void Dispose() => connection.Dispose();

    private static (string Session, SecretServiceCipher Cipher) OpenSession(DBusConnection connection, TimeSpan timeout)
    {
        var (ownPrivate, ownPublic) = SecretServiceCipher.NewKeyPair();
        try
        {
            // Tries the encrypted exchange first. Only the public value is sent; the private
            // exponent stays here to derive the key from the service's answer.
            var (output, session) = Wait(() => OpenSessionCall(connection, SecretServiceCipher.DhAlgorithm, VariantValue.Array(ownPublic)), timeout, "opening a session");
            var cipher = SecretServiceCipher.FromExchange(ownPrivate, output.GetArray<byte>())
                ?? throw new SecretStoreUnavailableException("the Secret Service sent an unusable public key");
            return (session, cipher);
        }
        catch (SecretStoreUnavailableException e) when (e.InnerException is DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.NotSupported" })
        {
            // The output is discarded, since plain transport derives no key.
            var (_, session) = Wait(() => OpenSessionCall(connection, SecretServiceCipher.PlainAlgorithm, VariantValue.String("")), timeout, "opening a session");
            return (session, SecretServiceCipher.Plain);
        }
    }

    private void EnsureUnlocked(string path)
    {
        // Asking first spares an unlocked collection the Unlock call.
        if (!Call(() => GetLocked(path), "asking whether the collection is locked"))
        {
            return;
        }

        var (unlocked, prompt) = Call(() => Unlock(path), "unlocking the collection");
        // Both parts of the reply must agree. For collection /c, a reply of [/c] with "/" passes,
        // while an empty list or a prompt path such as /prompt/1 is refused. The prompt is never
        // started.
        if (prompt != NoPrompt || !unlocked.Contains(path, StringComparer.Ordinal))
        {
            throw new SecretStoreUnavailableException("the default collection is locked and unlocking it needs the user");
        }
    }

    private string[] FindItems(string key)
    {
        var (unlocked, locked) = Call(() => SearchItems(key), "searching for a secret");
        if (locked.Length == 0)
        {
            return unlocked;
        }

        // Locked since we opened it (the user locked the keyring): unlock again if that needs no prompt.
        EnsureUnlocked(collection);
        // The paths found before unlocking are used again without a second search. Unlocked items
        // stay in front, which decides what Get picks.
        return [.. unlocked, .. locked];
    }

    /// <summary>
    /// Shared by SearchItems and CreateItem, which must send the same set or stored items would not
    /// be found again. These attributes do not pass through the cipher; only the value does.
    /// </summary>
    private Dictionary<string, string> Attributes(string key) => new(StringComparer.Ordinal)
    {
        ["application"] = ApplicationName,
        ["folder"] = folder,
        ["key"] = key,
    };

    /// <summary>
    /// The limit applies to each call, not to a whole operation. A Get that meets a locked item
    /// makes four calls (search, lock check, unlock, read), so with a limit of 5 s it can take up
    /// to 20 s.
    /// </summary>
    private T Call<T>(Func<Task<T>> call, string what) => Wait(call, timeout, what);

    /// <summary>
    /// Runs the call off the caller's thread (no synchronisation context can deadlock it) and waits at most
    /// <paramref name="limit"/>: the game must never hang on the bus.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The secret store's interface is synchronous; the wait is bounded and happens at start or on a login, never per frame.")]
    private static T Wait<T>(Func<Task<T>> call, TimeSpan limit, string what)
    {
        // An exception thrown while the message is still being built also ends up in the task, so
        // the catch below handles it like a failed reply.
        Task<T> task = Task.Run(call);
        try
        {
            if (!task.Wait(limit))
            {
                // Giving up does not cancel the call, so the service may still carry it out later.
                // Reading Exception marks a late failure as observed, which keeps it from
                // surfacing as an unobserved task exception.
                _ = task.ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                throw new SecretStoreUnavailableException($"the Secret Service did not answer within {limit.TotalSeconds:0.#} s ({what})");
            }

            return task.Result;
        }
        catch (AggregateException e)
        {
            // Whatever the bus or the service does wrong (a bad address, a closed connection, an odd reply), the
            // answer is the same: this store is unavailable and the file store takes over.
            Exception cause = e.InnerException ?? e;
            // Already in the store's own terms, so it passes on without being wrapped a second
            // time.
            if (cause is SecretStoreUnavailableException unavailable)
            {
                throw unavailable;
            }

            // For an error reply the D-Bus error name says most; for anything else the exception's
            // type name is used. The full cause travels along as the inner exception.
            string detail = cause is DBusErrorReplyException reply ? reply.ErrorName : cause.GetType().Name;
            throw new SecretStoreUnavailableException($"the Secret Service failed while {what} ({detail})", cause);
        }
    }

    /// <summary>
    /// Adapts a task without a result to the generic overload; the true it returns carries no
    /// meaning.
    /// </summary>
    private static void Wait(Func<Task> call, TimeSpan limit, string what) =>
        Wait(async () =>
        {
            await call().ConfigureAwait(false);
            return true;
        }, limit, what);

    private static Task<(VariantValue Output, string Session)> OpenSessionCall(DBusConnection connection, string algorithm, VariantValue input)
    {
        using var writer = connection.GetMessageWriter();
        // The signature "sv" must match the writes that follow in type and order: a string, then a
        // variant. The same holds for the header of each message method below.
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "OpenSession", "sv", MessageFlags.None);
        writer.WriteString(algorithm);
        writer.WriteVariant(input);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) =>
        {
            var reader = message.GetBodyReader();
            VariantValue output = reader.ReadVariantValue();
            return (output, reader.ReadObjectPathAsString());
        }, null);
    }

    /// <summary>
    /// Gives "/" when no collection carries the alias, which Open checks for.
    /// </summary>
    private static Task<string> ReadAlias(DBusConnection connection, string alias)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "ReadAlias", "s", MessageFlags.None);
        writer.WriteString(alias);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) => message.GetBodyReader().ReadObjectPathAsString(), null);
    }

    private Task<bool> GetLocked(string path)
    {
        using var writer = connection.GetMessageWriter();
        // Locked is a property, so it is read through the standard Properties interface on the
        // collection's own path, and the boolean arrives wrapped in a variant.
        writer.WriteMethodCallHeader(Service, path, PropertiesInterface, "Get", "ss", MessageFlags.None);
        writer.WriteString(CollectionInterface);
        writer.WriteString("Locked");
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) => message.GetBodyReader().ReadVariantValue().GetBool(), null);
    }

    private Task<(string[] Unlocked, string Prompt)> Unlock(string path)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "Unlock", "ao", MessageFlags.None);
        // Unlock takes a list of objects; one path is sent, and the reply lists those unlocked
        // without a prompt.
        writer.WriteArray(new[] { new ObjectPath(path) });
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) =>
        {
            var reader = message.GetBodyReader();
            string[] unlocked = Array.ConvertAll(reader.ReadArrayOfObjectPath(), static p => p.ToString());
            return (unlocked, reader.ReadObjectPathAsString());
        }, null);
    }

    private Task<(string[] Unlocked, string[] Locked)> SearchItems(string key)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "SearchItems", "a{ss}", MessageFlags.None);
        // The returned start must be handed to WriteDictionaryEnd, which can fill in the array's
        // length only once the entries are written.
        ArrayStart attributes = writer.WriteDictionaryStart();
        foreach (var (name, value) in Attributes(key))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteString(value);
        }

        writer.WriteDictionaryEnd(attributes);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) =>
        {
            var reader = message.GetBodyReader();
            // The reply holds two arrays of the same type, unlocked first. Swapping the reads
            // would still parse but would turn the lock check in FindItems upside down.
            string[] unlocked = Array.ConvertAll(reader.ReadArrayOfObjectPath(), static p => p.ToString());
            string[] locked = Array.ConvertAll(reader.ReadArrayOfObjectPath(), static p => p.ToString());
            return (unlocked, locked);
        }, null);
    }

    private Task<(byte[] Parameters, byte[] Value)> GetSecret(string item)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, item, ItemInterface, "GetSecret", "o", MessageFlags.None);
        writer.WriteObjectPath(session);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) =>
        {
            var reader = message.GetBodyReader();
            // The secret is a struct, aligned to 8 bytes: session path, parameters, value, content
            // type. The path is read just to move past it, and the trailing content type is left
            // unread.
            reader.AlignStruct();
            reader.ReadObjectPath();
            byte[] parameters = reader.ReadArrayOfByte();
            byte[] value = reader.ReadArrayOfByte();
            return (parameters, value);
        }, null);
    }

    private Task<string> CreateItem(string key, byte[] parameters, byte[] value)
    {
        using var writer = connection.GetMessageWriter();
        // The arguments are the item's properties, the secret as a struct (session, parameters,
        // value, content type) and the replace flag.
        writer.WriteMethodCallHeader(Service, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", MessageFlags.None);
        writer.WriteDictionary(new Dictionary<string, VariantValue>(StringComparer.Ordinal)
        {
            ["org.freedesktop.Secret.Item.Label"] = VariantValue.String($"{ApplicationName}: {key}"),
            ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string>(Attributes(key)),
        });
        writer.WriteStructureStart();
        writer.WriteObjectPath(session);
        writer.WriteArray(parameters);
        writer.WriteArray(value);
        writer.WriteString(ContentType);
        // Replace: an item with the same attributes is overwritten, so repeated calls to Set for a
        // key do not pile up duplicates.
        writer.WriteBool(true);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) =>
        {
            var reader = message.GetBodyReader();
            // The new item's path comes first and must be read to reach the prompt path behind it.
            reader.ReadObjectPath();
            return reader.ReadObjectPathAsString();
        }, null);
    }

    private Task<string> DeleteItem(string item)
    {
        using var writer = connection.GetMessageWriter();
        // Delete takes no arguments, hence the null signature; its reply is just the prompt path.
        writer.WriteMethodCallHeader(Service, item, ItemInterface, "Delete", null, MessageFlags.None);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) => message.GetBodyReader().ReadObjectPathAsString(), null);
    }
}
