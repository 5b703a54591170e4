/*
 * Serves canned response bodies over HTTPS from inside the calling process, so a load generator
 * can measure the web server with almost no application work. StartAsync makes a throwaway
 * certificate, starts the app and only then builds the instance, since BaseUrl needs the port that
 * was bound. The caller owns the result and ends it with DisposeAsync.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mirrix.Bench.Backend;

/// <summary>
/// Kestrel alone on loopback HTTPS (a P-256 certificate like the backend's), answering the same path
/// with fixed bytes: the floor the backend's own work is measured against.
/// </summary>
internal sealed class BareServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly X509Certificate2 certificate;

    private BareServer(WebApplication app, X509Certificate2 certificate, Uri baseUrl) => (this.app, this.certificate, BaseUrl) = (app, certificate, baseUrl);

    public Uri BaseUrl { get; }

    public static async Task<BareServer> StartAsync(IReadOnlyDictionary<string, byte[]> answers)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and reloading gives a certificate holding its own private key, which outlives
        // the key and made objects disposed when this method returns.
        var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Port 0 lets the system pick a free port, so several servers can run at once.
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate));
        });
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        app.UseRouting();
        app.MapPost("/rest/{service}/amfJson", (HttpContext context, string service) =>
        {
            // Looked up on each request by the path segment: /rest/Metric/amfJson sends
            // answers["Metric"], and a missing name throws. The request body is not read.
            var body = answers[service];
            context.Response.ContentType = "application/json";
            // A known length avoids chunked framing in HTTP/1.1 responses.
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body).AsTask();
        });
        await app.StartAsync();
        var port = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First()).Port;
        return new BareServer(app, certificate, new Uri($"https://127.0.0.1:{port}/"));
    }

    public async ValueTask DisposeAsync()
    {
        // The app goes first because its listener uses the certificate.
        await app.DisposeAsync();
        certificate.Dispose();
    }
}
