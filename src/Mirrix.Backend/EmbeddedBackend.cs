using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Registration;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend;

/// <summary>
/// The reference backend running inside the calling process on 127.0.0.1, on free ports:
/// HTTPS with a certificate made at start (pin <see cref="Certificate"/>), and plain HTTP for the registration page alone.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private readonly X509Certificate2 serverCertificate;
    private bool stopped;

    private EmbeddedBackend(WebApplication app, X509Certificate2 serverCertificate, Uri baseUrl, Uri registrationUrl)
    {
        this.app = app;
        this.serverCertificate = serverCertificate;
        BaseUrl = baseUrl;
        RegistrationUrl = registrationUrl;
        Certificate = X509CertificateLoader.LoadCertificate(serverCertificate.RawData);
    }

    /// <summary>The HTTPS address, such as https://127.0.0.1:41234/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The endpoint pattern with "{0}" for the service name, as the REST client formats it.</summary>
    public string RestUrlPattern => BaseUrl.GetLeftPart(UriPartial.Authority) + "/rest/{0}/amfJson";

    /// <summary>The registration page on plain HTTP over loopback, which a browser opens without a certificate warning.</summary>
    public Uri RegistrationUrl { get; }

    /// <summary>The server's certificate without its private key: trust exactly this one. Disposed when the backend stops.</summary>
    public X509Certificate2 Certificate { get; }

    internal IServiceProvider Services => app.Services;

    /// <summary>Starts the backend with its SQLite file in <paramref name="dataFolder"/>, waiting until it listens.</summary>
    public static EmbeddedBackend Start(string dataFolder, EmbeddedBackendOptions options) =>
        StartAsync(dataFolder, options).GetAwaiter().GetResult();

    /// <inheritdoc cref="Start"/>
    public static async Task<EmbeddedBackend> StartAsync(string dataFolder, EmbeddedBackendOptions options, CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(options);
        var uuid = Protocol.ApplicationUuid.Normalize(options.ApplicationUuid)
            ?? throw new ArgumentException("The application UUID is not in the 8-4-4-4-12 form.", nameof(options));

        var settings = new BackendSettings
        {
            DataFolder = dataFolder,
            PostgresConnectionString = options.PostgresConnectionString,
            TokenLifetime = options.TokenLifetime,
            TokenIdleTimeout = options.TokenIdleTimeout,
            LoginLimits = options.LoginLimits,
            AbuseLimits = options.AbuseLimits,
            SessionTickets = options.SessionTickets ?? Security.TokenCodec.NewSessionTicket,
            TrustedProxies = TrustedProxies.Parse(options.TrustedProxies),
        };

        var certificate = LocalCertificate.Create(DateTimeOffset.UtcNow);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate));
            kestrel.Listen(IPAddress.Loopback, 0);
        });
        builder.Services.AddBackend(settings, options.Clock);

        // The process that embeds the backend owns its signals and stops the backend itself, in its own order.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        // Its warning at every start that keys may be stored unencrypted is about disks, which these keys never reach.
        builder.Logging.AddFilter(typeof(XmlKeyManager).FullName, LogLevel.Error);

        // A page on loopback must not answer under another host name (DNS rebinding).
        builder.Services.AddHostFiltering(filter => filter.AllowedHosts = ["127.0.0.1", "localhost"]);

        var app = builder.Build();
        app.UseTrustedProxies(settings);
        app.UseHostFiltering();
        app.Use(PlainHttpServesRegistrationOnly);
        app.UseRouting();
        app.MapBackend();

        try
        {
            await app.Services.PrepareDatabaseAsync(cancellation).ConfigureAwait(false);
            await app.Services.GetRequiredService<ApplicationStore>().RegisterAsync(
                new ApplicationRecord(0, uuid, options.ApplicationName, options.ApplicationVersion, options.SaveStateEnabled, options.SaveScoreEnabled, options.SaveStateMaxSlots, options.CounterConstant),
                cancellation).ConfigureAwait(false);
            await app.StartAsync(cancellation).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            certificate.Dispose();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Select(address => new Uri(address)).ToList();
        var https = addresses.First(address => address.Scheme == Uri.UriSchemeHttps);
        var http = addresses.First(address => address.Scheme == Uri.UriSchemeHttp);
        return new EmbeddedBackend(
            app,
            certificate,
            new Uri($"https://127.0.0.1:{https.Port}/"),
            new Uri($"http://127.0.0.1:{http.Port}{RegistrationEndpoints.Path}"));
    }

    /// <summary>
    /// Creates a child's account as the registration page would, for developers' runs and tests.
    /// Answers false when the nickname is taken; a nickname or password the page would refuse throws.
    /// </summary>
    public async Task<bool> RegisterChildAsync(string nickname, string password, CancellationToken cancellation = default)
    {
        var form = new RegistrationForm(Nicknames.Clean(nickname ?? string.Empty), password ?? string.Empty, password ?? string.Empty);
        var problems = form.Problems();
        if (problems.Count > 0)
        {
            throw new ArgumentException(string.Join(" ", problems), nameof(nickname));
        }

        var users = app.Services.GetRequiredService<UserStore>();
        return await users.CreateAsync(form.Nick, Nicknames.Key(form.Nick), PasswordHasher.Hash(form.Password), cancellation).ConfigureAwait(false);
    }

    /// <summary>Stops listening and lets running requests finish; calling it again does nothing.</summary>
    public async Task StopAsync(CancellationToken cancellation = default)
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        await app.StopAsync(cancellation).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        serverCertificate.Dispose();
        Certificate.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    private static Task PlainHttpServesRegistrationOnly(HttpContext context, RequestDelegate next)
    {
        if (!context.Request.IsHttps && !context.Request.Path.StartsWithSegments(RegistrationEndpoints.Path, StringComparison.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }

        return next(context);
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
