using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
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

        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (InvalidOperationException badSetting)
        {
            // The settings' own checks name the setting that is wrong.
            await Console.Error.WriteLineAsync(StartFailure.OneLine(badSetting.Message)).ConfigureAwait(false);
            return 1;
        }

        await using (app)
        {
            try
            {
                await app.Services.PrepareDatabaseAsync(app.Lifetime.ApplicationStopping).ConfigureAwait(false);
            }
            catch (Exception failure) when (StartFailure.Describe(failure, app.Services.GetRequiredService<BackendSettings>()) is { } line)
            {
                await Console.Error.WriteLineAsync(line).ConfigureAwait(false);
                return 1;
            }

            await app.RunAsync().ConfigureAwait(false);
        }

        return 0;
    }

    /// <summary>The server with its settings, limits and endpoints, not yet started and its database not yet prepared.</summary>
    internal static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        var settings = BackendSettings.FromConfiguration(builder.Configuration);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ApplyLimits(settings));
        builder.Services.AddBackend(settings, TimeProvider.System);

        var app = builder.Build();
        app.UseTrustedProxies(settings);
        app.MapBackend();
        return app;
    }
}
