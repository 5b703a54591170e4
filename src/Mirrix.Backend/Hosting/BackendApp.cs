/*
 * Puts the backend together for whichever host runs it. Services are registered before the host is
 * built; limits are set on Kestrel before its endpoints are added. Once the host exists, the
 * schema is migrated and the routes are mapped onto the finished application. The stores and
 * services are singletons, so requests and housekeeping work with the same objects, including one
 * database and one set of metrics.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Registration;
using Mirrix.Backend.Security;
using Mirrix.Backend.Services;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>The services and endpoints of the backend, shared by the standalone server and the embedded one.</summary>
internal static partial class BackendApp
{
    /// <summary>
    /// The settings and the clock are passed in rather than made here, so the host decides both.
    /// Every registration is a singleton, so these classes must not keep the state of one request
    /// in their fields.
    /// </summary>
    public static IServiceCollection AddBackend(this IServiceCollection services, BackendSettings settings, TimeProvider clock)
    {
        services.AddSingleton(settings);
        services.AddSingleton(clock);
        // Runs when the database is first asked for, not at registration. As the container creates
        // it, the container also disposes it.
        services.AddSingleton(_ => settings.OpenDatabase());
        services.AddSingleton<ApplicationStore>();
        services.AddSingleton<UserStore>();
        services.AddSingleton<TokenStore>();
        services.AddSingleton<AppStateStore>();
        services.AddSingleton<RankingStore>();
        services.AddSingleton<CounterStore>();
        services.AddSingleton<RateLimitStore>();
        services.AddSingleton<LoginLimiter>();
        services.AddSingleton<HashingGate>();
        services.AddSingleton<SessionLookup>();
        services.AddSingleton<TokenService>();
        services.AddSingleton<AppConfigService>();
        services.AddSingleton<ServerStatusService>();
        services.AddSingleton<AppStateService>();
        services.AddSingleton<RankingService>();
        services.AddSingleton<MetricService>();
        services.AddSingleton<OperationTable>();
        services.AddMetrics();
        services.AddSingleton<BackendMetrics>();
        services.AddSingleton<Health>();
        services.AddSingleton<Housekeeping>();
        // Hands the host the singleton registered above. Registering the type directly would
        // create a second Housekeeping beside the one other services receive.
        services.AddHostedService(provider => provider.GetRequiredService<Housekeeping>());

        // The name is part of what isolates protected data. Instances sharing a key folder need
        // the same one; without it, the default depends on where the application is installed.
        var protection = services.AddDataProtection().SetApplicationName("Mirrix.Backend");
        if (settings.DataProtectionKeysFolder is { } keys)
        {
            // Instances that share a key folder accept each other's registration forms.
            protection.PersistKeysToFileSystem(new DirectoryInfo(keys));
        }
        else
        {
            // No key ever lands on disk; a form opened before a restart is simply asked for again.
            protection.UseEphemeralDataProtectionProvider();
            // Key management chooses a repository for itself when none is set, and that can be a
            // folder on disk; naming one in memory prevents this.
            services.Configure<KeyManagementOptions>(keys => keys.XmlRepository = new MemoryKeyRepository());
        }

        services.AddAntiforgery(options =>
        {
            options.Cookie.Name = "mirrix-antiforgery";
            // With Strict the browser leaves the cookie out of requests that come from other
            // sites, and HttpOnly hides it from scripts.
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.HttpOnly = true;
            options.FormFieldName = "antiforgery";
        });
        services.AddRouting();
        return services;
    }

    /// <summary>
    /// Limits that keep slow or idle clients from holding connections, while a phone on a poor link still gets through.
    /// Apply before any endpoint is added: the per-address limit is an endpoint default.
    /// </summary>
    public static void ApplyLimits(this KestrelServerOptions kestrel, BackendSettings settings)
    {
        kestrel.AddServerHeader = false;
        var limits = kestrel.Limits;
        limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        // With the default settings a body may be slow for its first 10 seconds and must then
        // average at least 240 bytes per second.
        limits.MinRequestBodyDataRate = new MinDataRate(settings.MinRequestBodyBytesPerSecond, settings.MinRequestBodyGrace);
        limits.KeepAliveTimeout = settings.KeepAliveTimeout;
        limits.RequestHeadersTimeout = settings.RequestHeadersTimeout;
        // Made once, outside the callback, so that all endpoints configured by it share the same
        // limiter instead of each starting its own.
        var perAddress = new ConnectionsPerAddress(settings.MaxConnectionsPerAddress, settings.TrustedProxies);
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(perAddress.Limit));
    }

    /// <summary>Migrates the schema; a PostgreSQL server that is not up yet is retried with growing pauses for <see cref="BackendSettings.DatabaseStartWait"/>.</summary>
    public static async Task PrepareDatabaseAsync(this IServiceProvider services, CancellationToken cancellation)
    {
        var settings = services.GetRequiredService<BackendSettings>();
        var database = services.GetRequiredService<Database>();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(BackendApp).FullName!);
        var clock = services.GetRequiredService<TimeProvider>();
        // Measured on the injected clock, as is the delay below, so both follow the same time.
        // With a wait of zero the first failure is final.
        var deadline = clock.GetUtcNow() + settings.DatabaseStartWait;
        var pause = TimeSpan.FromMilliseconds(250);
        while (true)
        {
            try
            {
                // The loop ends on the first migration that succeeds. A failure that is not
                // transient, comes after the deadline or is not from Npgsql, as with SQLite,
                // leaves the method and stops the preparation.
                await database.MigrateAsync(cancellation).ConfigureAwait(false);
                break;
            }
            catch (NpgsqlException unreachable) when (unreachable.IsTransient && clock.GetUtcNow() < deadline)
            {
                // The last try comes at the end of the wait, not one pause before it.
                var wait = TimeSpan.FromTicks(Math.Min(pause.Ticks, (deadline - clock.GetUtcNow()).Ticks));
                LogDatabaseWait(logger, Math.Round(wait.TotalSeconds, 2), unreachable.Message);
                await Task.Delay(wait, clock, cancellation).ConfigureAwait(false);
                // Doubles up to five seconds: 0.25, 0.5, 1, 2, 4, 5, 5 and so on, unless the
                // deadline cuts one short.
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }

        // Works on the database, so it has to wait until the schema is current.
        await services.GetRequiredService<UserStore>().FillSkeletonsAsync(cancellation).ConfigureAwait(false);
        // Optional, as AddBackend does not register a StartLog; GetService gives null where
        // GetRequiredService would throw.
        if (services.GetService<StartLog>() is { } startLog)
        {
            startLog.Schema = await database.StatusAsync(cancellation).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Needs the built application, because the shared objects are resolved once here and then
    /// captured by the handlers, not looked up for each request.
    /// </summary>
    public static void MapBackend(this WebApplication app)
    {
        var operations = app.Services.GetRequiredService<OperationTable>();
        var metrics = app.Services.GetRequiredService<BackendMetrics>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RestEndpoint).FullName!);
        var registrationLogger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RegistrationEndpoints).FullName!);
        // Wraps the endpoints to see how a registration ended. The status code is known only after
        // the rest of the pipeline has run, which is why next comes first; if it throws, nothing
        // is recorded here.
        app.Use(async (context, next) =>
        {
            await next(context).ConfigureAwait(false);
            if (HttpMethods.IsPost(context.Request.Method) && context.Request.Path.Equals(RegistrationEndpoints.Path, StringComparison.Ordinal))
            {
                metrics.Registration(context.Response.StatusCode);
                if (context.Response.StatusCode == StatusCodes.Status429TooManyRequests)
                {
                    LogRegistrationLimited(registrationLogger);
                }
            }
        });
        app.MapPost(RestEndpoint.Pattern, context => RestEndpoint.HandleAsync(context, operations, metrics, logger));
        app.MapRegistration();
        app.MapPageFont();
        Health.MapHealth(app);
    }

    /// <summary>
    /// Names neither the address nor the nickname, so the log shows that the limit was hit but not
    /// by whom.
    /// </summary>
    [LoggerMessage(EventId = BackendEvents.RegistrationLimited, Level = LogLevel.Warning, Message = "Registration refused: the client address has used its attempts for the hour.")]
    private static partial void LogRegistrationLimited(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The database does not answer yet; trying again in {Seconds} s. ({Reason})")]
    private static partial void LogDatabaseWait(ILogger logger, double seconds, string reason);
}
