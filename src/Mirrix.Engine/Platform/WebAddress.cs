using System.Diagnostics.CodeAnalysis;

namespace Mirrix.Engine;

/// <summary>The one rule for addresses handed to a browser: absolute http or https, nothing else (no files, no scripts).</summary>
internal static class WebAddress
{
    public static bool TryParse(string? url, [NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return true;
        }

        uri = null;
        return false;
    }
}
