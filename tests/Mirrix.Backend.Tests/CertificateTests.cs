/*
 * Checks the certificate and addresses that a running backend presents, and how HTTPS clients
 * react to them. Tests that only look at a backend share the fixture's instance, while those that
 * compare two backends or stop one start their own, so the shared one keeps running. Clients from
 * BackendHarness.CreateClient accept the certificate of the backend they were made for, and a
 * plain HttpClient shows what happens without that.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>The embedded backend's own certificate, and a client that pins it.</summary>
public sealed class CertificateTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private EmbeddedBackend Backend => fixture.Harness.Backend;

    [Fact]
    public void Certificate_is_a_short_lived_loopback_server_certificate_without_its_key()
    {
        var certificate = Backend.Certificate;
        var names = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();

        Assert.False(certificate.HasPrivateKey);
        Assert.Equal([IPAddress.Loopback], names.EnumerateIPAddresses());
        Assert.Equal(["localhost"], names.EnumerateDnsNames());
        Assert.False(certificate.Extensions.OfType<X509BasicConstraintsExtension>().Single().CertificateAuthority);
        Assert.Contains(certificate.Extensions.OfType<X509EnhancedKeyUsageExtension>().Single().EnhancedKeyUsages.Cast<System.Security.Cryptography.Oid>(), oid => oid.Value == "1.3.6.1.5.5.7.3.1");
        // NotBefore comes back in local time, hence the conversion. The start may lie up to ten
        // minutes in the past but not in the future.
        Assert.InRange(certificate.NotBefore.ToUniversalTime(), DateTime.UtcNow.AddMinutes(-10), DateTime.UtcNow);
        Assert.InRange(certificate.NotAfter - certificate.NotBefore, TimeSpan.FromDays(1), TimeSpan.FromDays(8));
    }

    [Fact]
    public void Addresses_are_on_loopback_with_the_rest_pattern()
    {
        Assert.Equal("https", Backend.BaseUrl.Scheme);
        Assert.Equal("127.0.0.1", Backend.BaseUrl.Host);
        Assert.NotEqual(0, Backend.BaseUrl.Port);
        Assert.Equal($"https://127.0.0.1:{Backend.BaseUrl.Port}/rest/{{0}}/amfJson", Backend.RestUrlPattern);
        Assert.Equal("http", Backend.RegistrationUrl.Scheme);
        Assert.Equal("/register", Backend.RegistrationUrl.AbsolutePath);
    }

    [Fact]
    public async Task Client_without_the_pin_does_not_trust_the_server()
    {
        using var client = new HttpClient();

        // The failed certificate check ends the TLS handshake, which HttpClient reports as
        // HttpRequestException before any HTTP status exists.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(new Uri(Backend.BaseUrl, "register")));
    }

    [Fact]
    public async Task Each_start_makes_its_own_certificate_and_port()
    {
        // Runs beside the fixture's backend, so the two must hold different ports at the same
        // time.
        await using var other = await BackendHarness.StartAsync();
        using var pinnedToOther = BackendHarness.CreateClient(other.Backend, new CookieContainer());

        Assert.NotEqual(Backend.Certificate.RawData, other.Backend.Certificate.RawData);
        Assert.NotEqual(Backend.BaseUrl.Port, other.Backend.BaseUrl.Port);
        Assert.Equal(HttpStatusCode.OK, (await pinnedToOther.GetAsync(new Uri(other.Backend.BaseUrl, "register"))).StatusCode);
        // The same client has just succeeded against its own backend, so this failure shows that
        // the pin accepts one certificate and not any loopback one.
        await Assert.ThrowsAsync<HttpRequestException>(() => pinnedToOther.GetAsync(new Uri(Backend.BaseUrl, "register")));
    }

    [Fact]
    public async Task Stopped_backend_no_longer_listens()
    {
        var harness = await BackendHarness.StartAsync();
        var client = BackendHarness.CreateClient(harness.Backend, new CookieContainer());
        var url = new Uri(harness.Backend.BaseUrl, "register");

        // Disposal is the step under test, so it is called directly. The client and address are
        // prepared beforehand, and no request was sent earlier that could leave an open connection
        // to reuse.
        await harness.DisposeAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(url));
        client.Dispose();
    }

    [Fact]
    public async Task Start_refuses_a_malformed_uuid()
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;
        try
        {
            // The folder is created here because no harness exists to own it, and the finally
            // block removes it whether or not the start is refused.
            await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedBackend.StartAsync(folder, BackendHarness.Options(uuid: "mirrix")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
