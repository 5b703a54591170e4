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

    // Declared after the defaults it is made from.
    private static readonly BackendSettings Defaults = new() { DataFolder = string.Empty };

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

    /// <summary>
    /// A request body slower than this on average, once the grace time is over, is dropped. A phone on a poor
    /// mobile link still sends a few kilobytes a second; a body trickled in to hold the connection does not.
    /// </summary>
    public double MinRequestBodyBytesPerSecond { get; init; } = 240;

    public TimeSpan MinRequestBodyGrace { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a connection may wait for its next request; the game's client opens a new one when it needs it.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long the request line and headers may take to arrive.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Open connections from one client address (IPv6: one /64); more are closed at once. A school's children
    /// share one address behind its router, so this is far above what one child holds. Trusted proxies are not limited.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 200;

    /// <summary>How long the start waits, retrying, for a PostgreSQL server that is not up yet.</summary>
    public TimeSpan DatabaseStartWait { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Where /metrics (Prometheus) is served, a listener of its own so that it is not public with the REST endpoint;
    /// null, the default, serves no metrics and collects none.
    /// </summary>
    public Uri? MetricsUrl { get; init; }

    public string SqliteFile => Path.Combine(DataFolder, "mirrix-backend.db");

    /// <summary>False only for a SQLite file that has not been made yet; a PostgreSQL database is the server's to have.</summary>
    public bool DatabaseExists => PostgresConnectionString is not null || File.Exists(SqliteFile);

    /// <summary>Where the data is, for logs and messages: the SQLite file, or PostgreSQL's host, port and database, never a password.</summary>
    public string DatabaseDescription
    {
        get
        {
            if (PostgresConnectionString is null)
            {
                return $"SQLite {SqliteFile}";
            }

            var target = new Npgsql.NpgsqlConnectionStringBuilder(PostgresConnectionString);
            return $"PostgreSQL \"{target.Database}\" on {target.Host}:{target.Port}";
        }
    }

    /// <summary>
    /// The settings from the configuration's section "Backend", every value checked; a value that cannot be read
    /// or is out of range throws an <see cref="InvalidOperationException"/> naming its setting.
    /// </summary>
    public static BackendSettings FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection(SectionName);
        BackendOptions options;
        try
        {
            options = section.Get<BackendOptions>(binder => binder.ErrorOnUnknownConfiguration = false) ?? new BackendOptions();
        }
        catch (InvalidOperationException unreadable)
        {
            // The binder's own message names the setting and the value ("... at 'Backend:TokenLifetime' ...").
            throw new InvalidOperationException(Describe(unreadable), unreadable);
        }

        var login = LoginLimits.Default;
        var abuse = AbuseLimits.Default;
        return new BackendSettings
        {
            DataFolder = options.DataFolder is { Length: > 0 } folder ? folder : DefaultDataFolder(),
            PostgresConnectionString = options.PostgresConnectionString is { Length: > 0 } connection ? connection : null,
            DataProtectionKeysFolder = options.DataProtectionKeysFolder is { Length: > 0 } keys ? keys : null,
            TokenLifetime = Positive(options.TokenLifetime, nameof(TokenLifetime)) ?? DefaultTokenLifetime,
            TokenIdleTimeout = Positive(options.TokenIdleTimeout, nameof(TokenIdleTimeout)) ?? DefaultTokenIdleTimeout,
            MaxRequestBodyBytes = AtLeast(options.MaxRequestBodyBytes, 1024, nameof(MaxRequestBodyBytes)) ?? Defaults.MaxRequestBodyBytes,
            RegistrationsPerAddressPerHour = AtLeast(options.RegistrationsPerAddressPerHour, 1, nameof(RegistrationsPerAddressPerHour)) ?? Defaults.RegistrationsPerAddressPerHour,
            RankingSize = AtLeast(options.RankingSize, 1, nameof(RankingSize)) ?? Defaults.RankingSize,
            LoginLimits = new LoginLimits(
                AtLeast(options.LoginFailuresPerNickname, 1, nameof(BackendOptions.LoginFailuresPerNickname)) ?? login.FailuresPerNickname,
                AtLeast(options.LoginFailuresPerAddress, 1, nameof(BackendOptions.LoginFailuresPerAddress)) ?? login.FailuresPerAddress,
                Positive(options.LoginWindow, nameof(BackendOptions.LoginWindow)) ?? login.Window)
            {
                TrustedAddressLifetime = Positive(options.TrustedAddressLifetime, nameof(BackendOptions.TrustedAddressLifetime)) ?? login.TrustedAddressLifetime,
            },
            AbuseLimits = new AbuseLimits(
                AtLeast(options.NewTokensPerAddress, 1, nameof(BackendOptions.NewTokensPerAddress)) ?? abuse.NewTokensPerAddress,
                Positive(options.NewTokenWindow, nameof(BackendOptions.NewTokenWindow)) ?? abuse.NewTokenWindow,
                AtLeast(options.LiveTokensPerApplication, 1, nameof(BackendOptions.LiveTokensPerApplication)) ?? abuse.LiveTokensPerApplication,
                AtLeast(options.ConcurrentPasswordHashes, 1, nameof(BackendOptions.ConcurrentPasswordHashes)) ?? abuse.ConcurrentPasswordHashes),
            TrustedProxies = Hosting.TrustedProxies.Parse(ReadList(section.GetSection("TrustedProxies"))),
            MinRequestBodyBytesPerSecond = AtLeast(options.MinRequestBodyBytesPerSecond, 0, nameof(MinRequestBodyBytesPerSecond)) ?? Defaults.MinRequestBodyBytesPerSecond,
            MinRequestBodyGrace = Positive(options.MinRequestBodyGrace, nameof(MinRequestBodyGrace)) ?? Defaults.MinRequestBodyGrace,
            KeepAliveTimeout = Positive(options.KeepAliveTimeout, nameof(KeepAliveTimeout)) ?? Defaults.KeepAliveTimeout,
            RequestHeadersTimeout = Positive(options.RequestHeadersTimeout, nameof(RequestHeadersTimeout)) ?? Defaults.RequestHeadersTimeout,
            MaxConnectionsPerAddress = AtLeast(options.MaxConnectionsPerAddress, 1, nameof(MaxConnectionsPerAddress)) ?? Defaults.MaxConnectionsPerAddress,
            DatabaseStartWait = AtLeast(options.DatabaseStartWait, TimeSpan.Zero, nameof(DatabaseStartWait)) ?? Defaults.DatabaseStartWait,
            MetricsUrl = ListenAddress(options.MetricsUrl, nameof(MetricsUrl)),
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

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(DataFolder);
        }
        else
        {
            // A folder made here is the backend's alone; one that existed keeps its mode, the files in it are private anyway.
            Directory.CreateDirectory(DataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return Database.ForSqliteFile(SqliteFile);
    }

    // A list in appsettings.json, Backend__TrustedProxies__0=... in the environment, or one text with commas.
    private static IEnumerable<string> ReadList(IConfigurationSection section) =>
        section.Value is { } text ? text.Split(',') : section.GetChildren().Select(child => child.Value ?? string.Empty);

    /// <summary>An http address with a host and a port of its own, such as http://127.0.0.1:9464; empty is none.</summary>
    private static Uri? ListenAddress(string? text, string name)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (!Uri.TryCreate(text.Replace("://*:", "://0.0.0.0:", StringComparison.Ordinal).Replace("://+:", "://0.0.0.0:", StringComparison.Ordinal), UriKind.Absolute, out var address)
            || address.Scheme != Uri.UriSchemeHttp || address.IsDefaultPort || address.Port == 0 || address.AbsolutePath != "/")
        {
            throw new InvalidOperationException($"The setting {SectionName}:{name} is \"{text}\"; it must be an http address with a port, such as http://127.0.0.1:9464.");
        }

        return address;
    }

    private static TimeSpan? Positive(TimeSpan? value, string name) => AtLeast(value, TimeSpan.FromTicks(1), name);

    private static T? AtLeast<T>(T? value, T lowest, string name)
        where T : struct, IComparable<T> =>
        value is { } given && given.CompareTo(lowest) < 0
            ? throw new InvalidOperationException($"The setting {SectionName}:{name} is {Format(given)}; it must be at least {Format(lowest)}.")
            : value;

    private static string Format<T>(T value)
        where T : struct => value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value.ToString() ?? string.Empty;

    /// <summary>The binder's message without its advice about the binder, which an operator cannot act on.</summary>
    private static string Describe(InvalidOperationException unreadable)
    {
        var inner = unreadable.InnerException?.Message;
        var message = unreadable.Message.Split(". ", 2)[0].TrimEnd('.') + ".";
        return inner is null ? message : $"{message} {inner}";
    }
}
