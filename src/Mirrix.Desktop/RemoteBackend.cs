using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Mirrix.Desktop;

/// <summary>
/// A backend named by --backend or MIRRIX_BACKEND with the settings it needs, checked before anything
/// starts: a bad address or certificate file ends the program with one line instead of a half-started game.
/// </summary>
internal sealed class RemoteBackend
{
    private RemoteBackend(Uri address, string applicationUuid, int counterConstant, string registerUrl, X509Certificate2? certificate)
    {
        Address = address;
        ApplicationUuid = applicationUuid;
        CounterConstant = counterConstant;
        RegisterUrl = registerUrl;
        Certificate = certificate;
    }

    public Uri Address { get; }

    public string ApplicationUuid { get; }

    public int CounterConstant { get; }

    public string RegisterUrl { get; }

    /// <summary>The one certificate to trust (MIRRIX_BACKEND_CERT); none keeps the system's usual checks.</summary>
    public X509Certificate2? Certificate { get; }

    /// <summary>
    /// Reads the configured backend; false with the reason when a setting is unusable. True with none
    /// when no backend is configured (the embedded one is used).
    /// </summary>
    public static bool TryRead(string? flag, Func<string, string?> environment, out RemoteBackend? backend, out string? error)
    {
        backend = null;
        error = null;
        var address = flag ?? environment("MIRRIX_BACKEND");
        if (string.IsNullOrEmpty(address))
        {
            return true;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) || uri.PathAndQuery != "/")
        {
            error = "MIRRIX_BACKEND / --backend must be an http or https address without a path, such as https://backend.example:8443.";
            return false;
        }

        // The login sends the child's password: on the wire only inside TLS, unless it never leaves this machine.
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = $"Refusing plain http to {uri.Host}: the password would travel in clear; use https.";
            return false;
        }

        var uuid = environment("MIRRIX_APP_UUID") ?? string.Empty;
        if (!Vantorel.Tools.Validator.IsUuid(uuid))
        {
            error = "A configured backend needs MIRRIX_APP_UUID, the application's UUID as registered there.";
            return false;
        }

        if (!int.TryParse(environment("MIRRIX_COUNTER_CONSTANT"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var constant))
        {
            error = "A configured backend needs MIRRIX_COUNTER_CONSTANT, the counter constant it was registered with (a 32-bit integer).";
            return false;
        }

        X509Certificate2? certificate = null;
        if (environment("MIRRIX_BACKEND_CERT") is { Length: > 0 } certificatePath && !TryLoadCertificate(certificatePath, out certificate, out error))
        {
            return false;
        }

        var register = environment("MIRRIX_REGISTER_URL") ?? new Uri(uri, "/register").ToString();
        backend = new RemoteBackend(uri, uuid, constant, register, certificate);
        return true;
    }

    /// <summary>localhost, 127.0.0.0/8 and ::1; nothing that a name server or a mapped address could send elsewhere.</summary>
    private static bool IsLoopback(Uri uri) => uri.HostNameType switch
    {
        UriHostNameType.Dns => uri.Host == "localhost",
        UriHostNameType.IPv4 => IPAddress.Parse(uri.Host).GetAddressBytes()[0] == 127,
        UriHostNameType.IPv6 => IPAddress.Parse(uri.DnsSafeHost).Equals(IPAddress.IPv6Loopback),
        _ => false,
    };

    private static bool TryLoadCertificate(string path, out X509Certificate2? certificate, out string? error)
    {
        certificate = null;
        error = null;
        byte[] content;
        try
        {
            if (Directory.Exists(path))
            {
                error = $"MIRRIX_BACKEND_CERT names {path}, which is a folder, not a certificate file.";
                return false;
            }

            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"MIRRIX_BACKEND_CERT names {path}, which cannot be read: {e.Message}";
            return false;
        }

        try
        {
            certificate = X509CertificateLoader.LoadCertificate(content);
            return true;
        }
        catch (CryptographicException)
        {
            error = $"MIRRIX_BACKEND_CERT names {path}, which holds no certificate (a DER or PEM X.509 certificate is needed).";
            return false;
        }
    }
}
