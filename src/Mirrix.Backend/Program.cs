using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Hosting;

namespace Mirrix.Backend;

/// <summary>The standalone server, or with "app ...", "user ...", "migrate ...", "backup" or "restore" an admin command on its database.</summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (HelpText.Asked(args))
        {
            await Console.Out.WriteLineAsync(HelpText.Text).ConfigureAwait(false);
            return 0;
        }

        if (AdminCommand.Handles(args))
        {
            return await RunCommandAsync(args).ConfigureAwait(false);
        }

        var builder = CreateBuilder(args);
        BackendSettings settings;
        try
        {
            settings = BackendSettings.FromConfiguration(builder.Configuration);
        }
        catch (InvalidOperationException badSetting)
        {
            // The settings' own checks name the setting that is wrong.
            await Console.Error.WriteLineAsync(StartFailure.OneLine(badSetting.Message)).ConfigureAwait(false);
            return 1;
        }

        WebApplication? app = null;
        try
        {
            app = Build(builder, settings);
            await app.Services.PrepareDatabaseAsync(app.Lifetime.ApplicationStopping).ConfigureAwait(false);
        }
        catch (Exception failure) when (StartFailure.Describe(failure, settings) is { } line)
        {
            await Console.Error.WriteLineAsync(line).ConfigureAwait(false);
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            return 1;
        }

        await using (app)
        {
            await app.RunAsync().ConfigureAwait(false);
        }

        return 0;
    }

    /// <summary>The server as <see cref="Main"/> makes it from command-line arguments, not yet started and its database not yet prepared.</summary>
    internal static WebApplication Build(string[] args)
    {
        var builder = CreateBuilder(args);
        return Build(builder, BackendSettings.FromConfiguration(builder.Configuration));
    }

    /// <summary>The server's configuration sources, the same as the commands' (see <see cref="BackendConfiguration"/>).</summary>
    private static WebApplicationBuilder CreateBuilder(string[] args) =>
        WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = BackendConfiguration.SettingsFolder,
            EnvironmentName = BackendConfiguration.EnvironmentName,
        });

    /// <summary>The server with its settings, limits and endpoints.</summary>
    private static WebApplication Build(WebApplicationBuilder builder, BackendSettings settings)
    {
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ApplyLimits(settings));
        builder.Services.AddBackend(settings, TimeProvider.System);
        builder.Services.AddSingleton<StartLog>();
        if (settings.MetricsUrl is { } metrics)
        {
            builder.AddMetricsListener(metrics);
        }

        var app = builder.Build();
        app.Services.GetRequiredService<StartLog>().Attach(app.Lifetime);
        if (settings.MetricsUrl is { } metricsAddress)
        {
            app.UseMetricsListener(metricsAddress);
        }

        app.UseTrustedProxies(settings);
        app.MapBackend();
        return app;
    }

    private static async Task<int> RunCommandAsync(string[] args)
    {
        var configuration = BackendConfiguration.ForCommands(args);
        using var loggers = LoggerFactory.Create(logging => logging
            .AddConfiguration(configuration.GetSection("Logging"))
            // Standard output is the commands' own (user export writes JSON there).
            .AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace));
        var console = new SystemAdminConsole();
        try
        {
            return await AdminCommand.RunAsync(args, configuration, console, CancellationToken.None, loggers.CreateLogger(typeof(AdminCommand).FullName!)).ConfigureAwait(false);
        }
        catch (InvalidOperationException badSetting)
        {
            await console.Error.WriteLineAsync(StartFailure.OneLine(badSetting.Message)).ConfigureAwait(false);
            return AdminCommand.Failure;
        }
        catch (Exception failure) when (StartFailure.Describe(failure, BackendSettings.FromConfiguration(configuration)) is { } line)
        {
            // A database that cannot be opened, or one of a newer build: the same line the server gives.
            await console.Error.WriteLineAsync(line).ConfigureAwait(false);
            return AdminCommand.Failure;
        }
    }
}
