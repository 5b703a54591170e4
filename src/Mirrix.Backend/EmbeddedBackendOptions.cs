using Microsoft.Extensions.Logging;
using Mirrix.Backend.Hosting;

namespace Mirrix.Backend;

/// <summary>What the embedding application tells the local backend: the application it seeds, and a few limits.</summary>
public sealed class EmbeddedBackendOptions
{
    /// <summary>UUID of the application that is registered (or updated) at every start.</summary>
    public required string ApplicationUuid { get; init; }

    /// <summary>The application's counter constant, which increments are signed with; the caller keeps it out of its own logs.</summary>
    public required int CounterConstant { get; init; }

    public string ApplicationName { get; init; } = "Mirrix";

    public string ApplicationVersion { get; init; } = "1.0";

    public bool SaveStateEnabled { get; init; } = true;

    public bool SaveScoreEnabled { get; init; } = true;

    /// <summary>Number of state slots: slot numbers 0 to one less than this are accepted.</summary>
    public int SaveStateMaxSlots { get; init; } = 3;

    public TimeSpan TokenLifetime { get; init; } = BackendSettings.DefaultTokenLifetime;

    /// <summary>A token unused for this long dies before its lifetime ends; every call with it starts this time again.</summary>
    public TimeSpan TokenIdleTimeout { get; init; } = BackendSettings.DefaultTokenIdleTimeout;

    /// <summary>Where the server's log goes; by default nowhere.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Time source; tests move it forward.</summary>
    internal TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>When set, PostgreSQL is used instead of the SQLite file.</summary>
    internal string? PostgresConnectionString { get; init; }

    internal LoginLimits LoginLimits { get; init; } = LoginLimits.Default;

    internal AbuseLimits AbuseLimits { get; init; } = AbuseLimits.Default;

    internal Func<int>? SessionTickets { get; init; }

    /// <summary>Proxy addresses or networks whose X-Forwarded-For names the client.</summary>
    internal IReadOnlyList<string> TrustedProxies { get; init; } = [];
}
