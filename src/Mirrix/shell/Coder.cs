using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Vantorel.Tools;

/// <summary>Text to and from standard Base64 of its UTF-8 bytes.</summary>
public static class Coder
{
    [return: NotNullIfNotNull(nameof(value))]
    public static string? EncodeBase64(string? value) => value == null ? null : Convert.ToBase64String(Encoding.UTF8.GetBytes(value));

    /// <summary>Bytes that are not UTF-8 become U+FFFD; text that is not Base64 throws <see cref="FormatException"/>.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public static string? DecodeBase64(string? value) => value == null ? null : Encoding.UTF8.GetString(Convert.FromBase64String(value));
}
