using System.Security.Cryptography;
using System.Text;

namespace Mirrix.Backend.Security;

/// <summary>Makes session tokens and session tickets, and the hash under which a token is stored.</summary>
internal static class TokenCodec
{
    private const int TokenBytes = 32;

    /// <summary>256 random bits as URL-safe Base64 without padding.</summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(TokenBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Lowercase hexadecimal SHA-256 of the token's UTF-8 bytes.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A random 32-bit signed session ticket over the whole range.</summary>
    public static int NewSessionTicket() => BitConverter.ToInt32(RandomNumberGenerator.GetBytes(sizeof(int)));
}
