using Microsoft.Extensions.Configuration;

namespace Mirrix.Backend.Hosting;

/// <summary>
/// Where the server and the admin commands read their settings, in this order, later ones winning: appsettings.json
/// and appsettings.{environment}.json in the program's folder, environment variables (Backend__NAME), then
/// command-line settings (--Backend:NAME=VALUE). The current directory plays no part, so a command run from
/// anywhere sees the same database as the server.
/// </summary>
internal static class BackendConfiguration
{
    public static string SettingsFolder => AppContext.BaseDirectory;

    /// <summary>ASPNETCORE_ENVIRONMENT or DOTNET_ENVIRONMENT, as the server reads it; Production when neither is set.</summary>
    public static string EnvironmentName =>
        Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT") is { Length: > 0 } aspnet ? aspnet
        : Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT") is { Length: > 0 } dotnet ? dotnet
        : "Production";

    /// <summary>True for an argument that is a setting ("--Backend:DataFolder=/srv/mirrix") rather than a word of a command.</summary>
    public static bool IsSetting(string argument)
    {
        if (!argument.StartsWith("--", StringComparison.Ordinal))
        {
            return false;
        }

        var equals = argument.IndexOf('=', StringComparison.Ordinal);
        var colon = argument.IndexOf(':', StringComparison.Ordinal);
        return equals > 2 && colon > 2 && colon < equals;
    }

    /// <summary>The admin commands' configuration: the server's sources with the settings among <paramref name="arguments"/> on top.</summary>
    public static IConfiguration ForCommands(IEnumerable<string> arguments, string? settingsFolder = null) =>
        new ConfigurationBuilder()
            .SetBasePath(settingsFolder ?? SettingsFolder)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile($"appsettings.{EnvironmentName}.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine([.. arguments.Where(IsSetting)])
            .Build();
}
