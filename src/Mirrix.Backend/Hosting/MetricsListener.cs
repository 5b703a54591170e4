using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;

namespace Mirrix.Backend.Hosting;

/// <summary>
/// The Prometheus scrape endpoint on a listener of its own (Backend:MetricsUrl), beside the server's listeners:
/// ASP.NET Core's and Kestrel's meters and the backend's own. The metrics listener answers /metrics and nothing else,
/// and the other listeners never answer /metrics.
/// </summary>
internal static class MetricsListener
{
    public const string Path = "/metrics";

    /// <summary>ASP.NET Core's own meters: requests and their durations, connections, rate limiting and diagnostics.</summary>
    private static readonly string[] FrameworkMeters =
    [
        "Microsoft.AspNetCore.Hosting",
        "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.Routing",
        "Microsoft.AspNetCore.Diagnostics",
    ];

    public static void AddMetricsListener(this WebApplicationBuilder builder, Uri address)
    {
        var metricsUrl = address.GetLeftPart(UriPartial.Authority);
        if (builder.Configuration.GetSection("Kestrel:Endpoints").GetChildren().Any())
        {
            // Endpoints from the configuration (such as HTTPS with a certificate): the metrics listener is one more.
            builder.Configuration.AddInMemoryCollection([new("Kestrel:Endpoints:Metrics:Url", metricsUrl)]);
        }

        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(BackendMetrics.MeterName)
            .AddMeter(FrameworkMeters)
            .AddPrometheusExporter());
    }

    /// <summary>
    /// Without configured endpoints the server listens on its urls (--urls, ASPNETCORE_URLS); the host fills them
    /// in only while the list is empty, so they are given here together with the metrics address.
    /// </summary>
    public static void AddMetricsUrl(this WebApplication app, Uri address)
    {
        if (app.Configuration.GetSection("Kestrel:Endpoints").GetChildren().Any())
        {
            return;
        }

        var urls = app.Configuration["urls"] is { Length: > 0 } given ? given : "http://localhost:5000";
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            app.Urls.Add(url);
        }

        app.Urls.Add(address.GetLeftPart(UriPartial.Authority));
    }

    /// <summary>Before routing: the metrics port is its own little server.</summary>
    public static void UseMetricsListener(this WebApplication app, Uri address)
    {
        app.AddMetricsUrl(address);
        var port = address.Port;
        app.Use((context, next) =>
        {
            var onMetricsPort = context.Connection.LocalPort == port;
            var askedForMetrics = context.Request.Path.Equals(Path, StringComparison.Ordinal);
            if (onMetricsPort != askedForMetrics)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }

            return next(context);
        });
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context => context.Connection.LocalPort == port && context.Request.Path.Equals(Path, StringComparison.Ordinal));
    }
}
