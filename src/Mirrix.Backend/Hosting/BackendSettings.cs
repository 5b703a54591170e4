using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>The backend's settings, from configuration (section "Backend") or from the embedding application.</summary>
internal sealed class BackendSettings
{
    public const string SectionName = "Backend";

    public static readonly TimeSpan DefaultTokenLifetime = TimeSpan.FromHours(12);

    public static readonly TimeSpan DefaultTokenIdleTimeout = TimeSpan.FromHours(2);

    /// <summary>Folder of the SQLite file; unused when a PostgreSQL connection string is set.</summary>
    public required string DataFolder { get; init; }

    public string? PostgresConnectionString { get; init; }

    public TimeSpan TokenLifetime { get; init; } = DefaultTokenLifetime;

    /// <summary>A token unused for this long is dead, even within its lifetime; each use starts the time again.</summary>
    public TimeSpan TokenIdleTimeout { get; init; } = DefaultTokenIdleTimeout;

    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;

    public LoginLimits LoginLimits { get; init; } = LoginLimits.Default;

    public int RegistrationsPerAddressPerHour { get; init; } = 20;

    public int RankingSize { get; init; } = 10;

    public AbuseLimits AbuseLimits { get; init; } = AbuseLimits.Default;

    /// <summary>Where the keys behind the registration form's anti-forgery tokens are kept; when unset they live in memory only.</summary>
    public string? DataProtectionKeysFolder { get; init; }

    /// <summary>Proxies (load balancers) whose X-Forwarded-For is believed; empty, the header is ignored.</summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];

    public Func<int> SessionTickets { get; init; } = TokenCodec.NewSessionTicket;

    public string SqliteFile => Path.Combine(DataFolder, "mirrix-backend.db");

    public static BackendSettings FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection(SectionName);
        return new BackendSettings
        {
            DataFolder = section["DataFolder"] is { Length: > 0 } folder ? folder : DefaultDataFolder(),
            PostgresConnectionString = section["PostgresConnectionString"] is { Length: > 0 } connection ? connection : null,
            TokenLifetime = ReadTimeSpan(section, "TokenLifetime") ?? DefaultTokenLifetime,
            TokenIdleTimeout = ReadTimeSpan(section, "TokenIdleTimeout") ?? DefaultTokenIdleTimeout,
            DataProtectionKeysFolder = section["DataProtectionKeysFolder"] is { Length: > 0 } keys ? keys : null,
            TrustedProxies = Hosting.TrustedProxies.Parse(ReadList(section.GetSection("TrustedProxies"))),
        };
    }

    private static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Mirrix", "Backend");

    public Database OpenDatabase()
    {
        if (PostgresConnectionString is not null)
        {
            return Database.ForPostgres(PostgresConnectionString);
        }

        Directory.CreateDirectory(DataFolder);
        return Database.ForSqliteFile(SqliteFile);
    }

    // A list in appsettings.json, Backend__TrustedProxies__0=... in the environment, or one text with commas.
    private static IEnumerable<string> ReadList(IConfigurationSection section) =>
        section.Value is { } text ? text.Split(',') : section.GetChildren().Select(child => child.Value ?? string.Empty);

    private static TimeSpan? ReadTimeSpan(IConfiguration section, string key) =>
        section[key] is { Length: > 0 } text ? TimeSpan.Parse(text, CultureInfo.InvariantCulture) : null;
}
