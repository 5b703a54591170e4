namespace Mirrix.Backend.Hosting;

/// <summary>
/// The section "Backend" of the configuration (appsettings.json, environment variables Backend__NAME, command-line
/// --Backend:NAME=VALUE) as it is bound; an unset value keeps the default. <see cref="BackendSettings.FromConfiguration"/>
/// checks every value and names the setting of one that is wrong.
/// </summary>
internal sealed class BackendOptions
{
    public string? DataFolder { get; set; }

    public string? PostgresConnectionString { get; set; }

    public string? DataProtectionKeysFolder { get; set; }

    public TimeSpan? TokenLifetime { get; set; }

    public TimeSpan? TokenIdleTimeout { get; set; }

    public long? MaxRequestBodyBytes { get; set; }

    public int? RegistrationsPerAddressPerHour { get; set; }

    public int? RankingSize { get; set; }

    public int? LoginFailuresPerNickname { get; set; }

    public int? LoginFailuresPerAddress { get; set; }

    public TimeSpan? LoginWindow { get; set; }

    public TimeSpan? TrustedAddressLifetime { get; set; }

    public int? NewTokensPerAddress { get; set; }

    public TimeSpan? NewTokenWindow { get; set; }

    public int? LiveTokensPerApplication { get; set; }

    public int? ConcurrentPasswordHashes { get; set; }

    public double? MinRequestBodyBytesPerSecond { get; set; }

    public TimeSpan? MinRequestBodyGrace { get; set; }

    public TimeSpan? KeepAliveTimeout { get; set; }

    public TimeSpan? RequestHeadersTimeout { get; set; }

    public int? MaxConnectionsPerAddress { get; set; }

    public TimeSpan? DatabaseStartWait { get; set; }

    public string? MetricsUrl { get; set; }
}
