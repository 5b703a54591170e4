/*
 * Logs when the server has started, begins to stop and has stopped. Program calls Attach once the
 * app is built and before it runs, which registers a callback for each of the three lifetime
 * events. The started event is put together only when it fires, so it shows the Schema set by then
 * and the addresses the server listens on. The bodies of the logging methods are generated from
 * their LoggerMessage attributes.
 */
using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>The standalone server's start and stop events: what runs, on which database and schema, and where it listens.</summary>
internal sealed partial class StartLog(BackendSettings settings, IServer server, ILogger<StartLog> logger)
{
    /// <summary>
    /// Read once per process; an assembly without the attribute reports "unknown".
    /// </summary>
    public static string Version { get; } =
        typeof(StartLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Set once the database is prepared.</summary>
    public SchemaStatus? Schema { get; set; }

    public void Attach(IHostApplicationLifetime lifetime)
    {
        lifetime.ApplicationStarted.Register(() =>
        {
            // Spares collecting the addresses when the event would not be written.
            if (logger.IsEnabled(LogLevel.Information))
            {
                // Read inside the callback because the server knows its real addresses only after
                // binding, for example when port 0 asks for any free port.
                var addresses = string.Join(", ", server.Features.Get<IServerAddressesFeature>()?.Addresses ?? []);
                // A Schema that was not set is logged as 0.
                LogStarted(logger, Version, settings.DatabaseDescription, Schema?.Current ?? 0, Migrations.LatestVersion, addresses);
            }
        });
        lifetime.ApplicationStopping.Register(() => LogStopping(logger));
        lifetime.ApplicationStopped.Register(() => LogStopped(logger));
    }

    [LoggerMessage(EventId = BackendEvents.Started, Level = LogLevel.Information, Message = "Mirrix backend {Version} started on {Database}, schema {Schema} of {LatestSchema}, listening on {Addresses}.")]
    private static partial void LogStarted(ILogger logger, string version, string database, int schema, int latestSchema, string addresses);

    [LoggerMessage(EventId = BackendEvents.Stopping, Level = LogLevel.Information, Message = "Mirrix backend stopping; running requests may finish.")]
    private static partial void LogStopping(ILogger logger);

    [LoggerMessage(EventId = BackendEvents.Stopped, Level = LogLevel.Information, Message = "Mirrix backend stopped.")]
    private static partial void LogStopped(ILogger logger);
}
