using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Mirrix.Engine;

/// <summary>
/// Trusts exactly one certificate, such as the embedded backend's own, compared byte for byte and in constant
/// time; not even certificates the system would trust. Until one is given (a backend still starting), the
/// system's usual checks apply.
/// </summary>
public sealed class CertificatePin
{
    /// <summary>Pooled connections are renewed now and then so DNS changes are seen.</summary>
    private static readonly TimeSpan ConnectionLifetime = TimeSpan.FromMinutes(5);

    private byte[]? trusted;

    public CertificatePin()
    {
    }

    public CertificatePin(X509Certificate2 certificate) => Trust(certificate);

    public void Trust(X509Certificate2 certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        Volatile.Write(ref trusted, certificate.RawData);
    }

    /// <summary>The pin is the whole trust decision once set: the certificate is self-made, so chain and name errors are expected.</summary>
    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var pinned = Volatile.Read(ref trusted);
        if (pinned == null)
        {
            return errors == SslPolicyErrors.None;
        }

        return certificate != null && CryptographicOperations.FixedTimeEquals(certificate.GetRawCertData(), pinned);
    }

    /// <summary>A handler for an <see cref="HttpClient"/> that checks every connection against the pin.</summary>
    public SocketsHttpHandler CreateHandler() => new()
    {
        PooledConnectionLifetime = ConnectionLifetime,
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
    };
}
