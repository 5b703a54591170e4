using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Hosting;

namespace Mirrix.Backend;

/// <summary>The standalone server, or with "register-app" the command that registers an application.</summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is [AdminCommand.Name, .. var rest])
        {
            var configuration = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddEnvironmentVariables()
                .Build();
            return await AdminCommand.RunAsync(rest, configuration, Console.Out, Console.Error, CancellationToken.None).ConfigureAwait(false);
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
        app.MapBackend();
        await app.Services.PrepareDatabaseAsync(app.Lifetime.ApplicationStopping).ConfigureAwait(false);
        await app.RunAsync().ConfigureAwait(false);
        return 0;
    }
}
