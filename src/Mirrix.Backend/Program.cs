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
        var settings = BackendSettings.FromConfiguration(builder.Configuration);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        });
        builder.Services.AddBackend(settings, TimeProvider.System);

        var app = builder.Build();
        app.LogVersion();
        app.UseTrustedProxies(settings);
        app.MapBackend();
        await app.Services.PrepareDatabaseAsync(app.Lifetime.ApplicationStopping).ConfigureAwait(false);
        await app.RunAsync().ConfigureAwait(false);
        return 0;
    }
}
