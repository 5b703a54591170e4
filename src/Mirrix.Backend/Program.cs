using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Hosting;

namespace Mirrix.Backend;

/// <summary>The standalone server, or with "app ..." or "user ..." an admin command on its database.</summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (AdminCommand.Handles(args))
        {
            var configuration = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables()
                .Build();
            return await AdminCommand.RunAsync(args, configuration, new SystemAdminConsole(), CancellationToken.None).ConfigureAwait(false);
        }

        var builder = WebApplication.CreateBuilder(args);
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
        var builder = WebApplication.CreateBuilder(args);
        return Build(builder, BackendSettings.FromConfiguration(builder.Configuration));
    }

    /// <summary>The server with its settings, limits and endpoints.</summary>
    private static WebApplication Build(WebApplicationBuilder builder, BackendSettings settings)
    {
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ApplyLimits(settings));
        builder.Services.AddBackend(settings, TimeProvider.System);

        var app = builder.Build();
        app.LogVersion();
        app.UseTrustedProxies(settings);
        app.MapBackend();
        return app;
    }
}
