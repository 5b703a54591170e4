using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Registration;
using Mirrix.Backend.Security;
using Mirrix.Backend.Services;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>The services and endpoints of the backend, shared by the standalone server and the embedded one.</summary>
internal static class BackendApp
{
    public static IServiceCollection AddBackend(this IServiceCollection services, BackendSettings settings, TimeProvider clock)
    {
        services.AddSingleton(settings);
        services.AddSingleton(clock);
        services.AddSingleton(_ => settings.OpenDatabase());
        services.AddSingleton<ApplicationStore>();
        services.AddSingleton<UserStore>();
        services.AddSingleton<TokenStore>();
        services.AddSingleton<AppStateStore>();
        services.AddSingleton<RankingStore>();
        services.AddSingleton<CounterStore>();
        services.AddSingleton<RateLimitStore>();
        services.AddSingleton<LoginLimiter>();
        services.AddSingleton<SessionLookup>();
        services.AddSingleton<TokenService>();
        services.AddSingleton<AppConfigService>();
        services.AddSingleton<ServerStatusService>();
        services.AddSingleton<AppStateService>();
        services.AddSingleton<RankingService>();
        services.AddSingleton<MetricService>();
        services.AddSingleton<OperationTable>();
        services.AddSingleton<Housekeeping>();
        services.AddHostedService(provider => provider.GetRequiredService<Housekeeping>());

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
        }

        services.AddAntiforgery(options =>
        {
            options.Cookie.Name = "mirrix-antiforgery";
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.HttpOnly = true;
            options.FormFieldName = "antiforgery";
        });
        services.AddRouting();
        return services;
    }

    public static async Task PrepareDatabaseAsync(this IServiceProvider services, CancellationToken cancellation) =>
        await services.GetRequiredService<Database>().MigrateAsync(cancellation).ConfigureAwait(false);

    public static void MapBackend(this WebApplication app)
    {
        var operations = app.Services.GetRequiredService<OperationTable>();
        app.MapPost(RestEndpoint.Pattern, context => RestEndpoint.HandleAsync(context, operations));
        app.MapRegistration();
        app.MapPageFont();
    }
}
