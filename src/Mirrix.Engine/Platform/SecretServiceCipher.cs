using System.Numerics;
using System.Security.Cryptography;

namespace Mirrix.Engine;

/// <summary>
/// How secret values travel over the bus: Diffie-Hellman in the 1024-bit MODP group, HKDF-SHA256 to an AES-128 key,
/// each value AES-CBC with PKCS#7 and its own random IV, so the bus never carries a secret in clear. "plain" is kept
/// for services that offer nothing else.
/// </summary>
internal sealed class SecretServiceCipher
{
    public const string DhAlgorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";
    public const string PlainAlgorithm = "plain";

    private const int PrimeSize = 128;
    private const int IvSize = 16;

    private static readonly BigInteger Prime = BigInteger.Parse(
        "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
        "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
        "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF",
        System.Globalization.NumberStyles.HexNumber,
        System.Globalization.CultureInfo.InvariantCulture);

    private readonly byte[]? key;

    private SecretServiceCipher(byte[]? key) => this.key = key;

    public static SecretServiceCipher Plain { get; } = new(null);

    public bool Encrypts => key is not null;

    /// <summary>A fresh private exponent and the public value to send with the session request.</summary>
    public static (BigInteger Private, byte[] Public) NewKeyPair()
    {
        byte[] random = RandomNumberGenerator.GetBytes(PrimeSize);
        BigInteger exponent = (new BigInteger(random, isUnsigned: true, isBigEndian: true) % (Prime - 3)) + 2;
        BigInteger pub = BigInteger.ModPow(2, exponent, Prime);
        return (exponent, pub.ToByteArray(isUnsigned: true, isBigEndian: true));
    }

    /// <summary>The session's cipher from our private exponent and the service's public value; null if that value is unusable.</summary>
    public static SecretServiceCipher? FromExchange(BigInteger ownPrivate, ReadOnlySpan<byte> servicePublic)
    {
        var peer = new BigInteger(servicePublic, isUnsigned: true, isBigEndian: true);
        if (peer <= 1 || peer >= Prime - 1)
        {
            return null;
        }

        byte[] shared = new byte[PrimeSize];
        BigInteger.ModPow(peer, ownPrivate, Prime).TryWriteBytes(shared.AsSpan(), out int written, isUnsigned: true, isBigEndian: true);
        // Left-pad to the prime's length, as the service does before deriving the key.
        shared.AsSpan(0, written).CopyTo(shared.AsSpan(PrimeSize - written));
        shared.AsSpan(0, PrimeSize - written).Clear();
        try
        {
            return new SecretServiceCipher(HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, 16, [], []));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(shared);
        }
    }

    public (byte[] Parameters, byte[] Value) Encrypt(byte[] plain)
    {
        if (key is null)
        {
            return ([], plain);
        }

        byte[] iv = RandomNumberGenerator.GetBytes(IvSize);
        using var aes = Aes.Create();
        aes.Key = key;
        return (iv, aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    public byte[] Decrypt(byte[] parameters, byte[] value)
    {
        if (key is null)
        {
            return value;
        }

        if (parameters.Length != IvSize)
        {
            throw new CryptographicException("The secret's IV has the wrong length.");
        }

        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(value, parameters, PaddingMode.PKCS7);
    }
}
