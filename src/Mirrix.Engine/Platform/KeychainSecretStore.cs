/*
 * Keeps text secrets in the macOS Keychain through native Security framework calls. Open is the
 * only way to get an instance: it turns prompts off for the process, then makes a trial read so an
 * unusable keychain shows at once. Get, Set and Delete build the account name from key and folder,
 * and hold one lock while they look up the item and act on it. Native status codes go through
 * Check, which turns failures into exceptions, while "not found" is handled before it as an
 * ordinary answer. Item references and password buffers handed out by the framework are released
 * here, in finally blocks.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;

namespace Mirrix.Engine;

/// <summary>
/// Secrets as generic passwords in the user's default macOS Keychain, service "Mirrix", account the key name and the
/// data folder, so two data folders never share a secret. User interaction is switched off for the process, so a
/// locked keychain or an access dialog fails at once instead of showing a prompt. Failures throw
/// <see cref="SecretStoreUnavailableException"/>. Safe to call from any thread.
/// </summary>
[SupportedOSPlatform("macos")]
public sealed class KeychainSecretStore : ISecretStore
{
    private const string SecurityFramework = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundationFramework = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const int Success = 0;
    /// <summary>
    /// Means absence, not failure: Get answers null, Set adds a new item and Delete does nothing.
    /// </summary>
    private const int ItemNotFound = -25300;

    /// <summary>
    /// Part of what identifies a stored item, so a changed name would leave existing secrets
    /// unfound.
    /// </summary>
    private static readonly byte[] Service = Encoding.UTF8.GetBytes(SecretServiceSecretStore.ApplicationName);

    private readonly Lock gate = new();
    private readonly string folder;

    private KeychainSecretStore(string folder) => this.folder = folder;

    /// <summary>Opens the default keychain without user interaction; throws <see cref="SecretStoreUnavailableException"/> if it cannot be used.</summary>
    public static KeychainSecretStore Open(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        // Has to come before the trial read below, which could otherwise bring up a prompt itself.
        Check(SecKeychainSetUserInteractionAllowed(false), "switching off keychain prompts");
        var store = new KeychainSecretStore(Path.GetFullPath(dataFolder));

        // A missing default keychain or a locked one shows here rather than at the first login.
        store.Get("\0probe");
        return store;
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] account = Account(key);
        lock (gate)
        {
            // Lengths count UTF-8 bytes, not characters ("é" counts 2), and no terminator is
            // needed, so the NUL in the trial key is passed on like any other byte.
            int status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)account.Length, account, out uint length, out IntPtr data, out IntPtr item);
            if (status == ItemNotFound)
            {
                return null;
            }

            // Stands before the try, so the finally block releases data and item only after a
            // lookup that succeeded.
            Check(status, "reading a secret");
            byte[] plain = new byte[length];
            try
            {
                Marshal.Copy(data, plain, 0, plain.Length);
                return Encoding.UTF8.GetString(plain);
            }
            finally
            {
                // Wipes the managed byte copy; the framework's own buffer and the item reference
                // are separate and need their own release calls.
                CryptographicOperations.ZeroMemory(plain);
                _ = SecKeychainItemFreeContent(IntPtr.Zero, data);
                CFRelease(item);
            }
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        byte[] account = Account(key);
        byte[] plain = Encoding.UTF8.GetBytes(value);
        try
        {
            lock (gate)
            {
                // Lookup and write share one lock; otherwise two threads could both find nothing
                // and both try to add the same item.
                IntPtr item = FindItem(account);
                if (item == IntPtr.Zero)
                {
                    Check(SecKeychainAddGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)account.Length, account, (uint)plain.Length, plain, IntPtr.Zero), "storing a secret");
                    // Leaves through the outer finally, so the bytes are wiped on this path too.
                    return;
                }

                try
                {
                    Check(SecKeychainItemModifyAttributesAndData(item, IntPtr.Zero, (uint)plain.Length, plain), "replacing a secret");
                }
                finally
                {
                    CFRelease(item);
                }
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
        byte[] account = Account(key);
        lock (gate)
        {
            IntPtr item = FindItem(account);
            // Deleting a missing key is a quiet success. It also keeps a null reference away from
            // CFRelease, which crashes on one.
            if (item == IntPtr.Zero)
            {
                return;
            }

            try
            {
                Check(SecKeychainItemDelete(item), "deleting a secret");
            }
            finally
            {
                CFRelease(item);
            }
        }
    }

    /// <summary>
    /// Returns a reference the caller must pass to CFRelease, or zero when there is no such item.
    /// Any other status throws.
    /// </summary>
    private static IntPtr FindItem(byte[] account)
    {
        int status = SecKeychainFindItem(IntPtr.Zero, (uint)Service.Length, Service, (uint)account.Length, account, IntPtr.Zero, IntPtr.Zero, out IntPtr item);
        if (status == ItemNotFound)
        {
            return IntPtr.Zero;
        }

        Check(status, "finding a secret");
        return item;
    }

    /// <summary>
    /// Key "token" with folder "/data/a" gives "token /data/a". A moved data folder therefore no
    /// longer finds its earlier secrets.
    /// </summary>
    private byte[] Account(string key) => Encoding.UTF8.GetBytes(key + " " + folder);

    /// <summary>
    /// Throws the type FallbackSecretStore catches to switch stores. The message ends up in its
    /// log, so what names only the action, never the key or the value.
    /// </summary>
    private static void Check(int status, string what)
    {
        if (status != Success)
        {
            throw new SecretStoreUnavailableException($"the Keychain failed while {what} (status {status})");
        }
    }

    /// <summary>
    /// The native Boolean is one byte, while .NET would pass a bool as four by default.
    /// </summary>
    [DllImport(SecurityFramework)]
    private static extern int SecKeychainSetUserInteractionAllowed([MarshalAs(UnmanagedType.U1)] bool state);

    [DllImport(SecurityFramework)]
    private static extern int SecKeychainFindGenericPassword(
        IntPtr keychainOrArray, uint serviceNameLength, byte[] serviceName, uint accountNameLength, byte[] accountName, out uint passwordLength, out IntPtr passwordData, out IntPtr itemRef);

    // The same function, asking for the item only (null length and data pointers).
    [DllImport(SecurityFramework, EntryPoint = "SecKeychainFindGenericPassword")]
    private static extern int SecKeychainFindItem(
        IntPtr keychainOrArray, uint serviceNameLength, byte[] serviceName, uint accountNameLength, byte[] accountName, IntPtr passwordLength, IntPtr passwordData, out IntPtr itemRef);

    /// <summary>
    /// A zero itemRef says that no reference to the new item is wanted, so Set has nothing to
    /// release after adding.
    /// </summary>
    [DllImport(SecurityFramework)]
    private static extern int SecKeychainAddGenericPassword(
        IntPtr keychain, uint serviceNameLength, byte[] serviceName, uint accountNameLength, byte[] accountName, uint passwordLength, byte[] passwordData, IntPtr itemRef);

    /// <summary>
    /// A zero attrList leaves the item's attributes, such as service and account, as they are and
    /// replaces only the data.
    /// </summary>
    [DllImport(SecurityFramework)]
    private static extern int SecKeychainItemModifyAttributesAndData(IntPtr itemRef, IntPtr attrList, uint length, byte[] data);

    [DllImport(SecurityFramework)]
    private static extern int SecKeychainItemDelete(IntPtr itemRef);

    /// <summary>
    /// Frees the password buffer from SecKeychainFindGenericPassword; CFRelease is for the item
    /// reference, not for this memory.
    /// </summary>
    [DllImport(SecurityFramework)]
    private static extern int SecKeychainItemFreeContent(IntPtr attrList, IntPtr data);

    [DllImport(CoreFoundationFramework)]
    private static extern void CFRelease(IntPtr cf);
}
