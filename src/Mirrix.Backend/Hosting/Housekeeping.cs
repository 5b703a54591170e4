using System.Data.Common;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>
/// Deletes dead tokens and closed rate-limit windows at start and then every minute, so that client addresses
/// and old tokens leave the database even when no request comes to clear them.
/// </summary>
internal sealed partial class Housekeeping(TokenStore tokens, RateLimitStore limits, Database database, BackendSettings settings, BackendMetrics metrics, TimeProvider clock, ILogger<Housekeeping> logger) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    public async Task PurgeAsync(CancellationToken cancellation)
    {
        var now = clock.GetUtcNow();
        await tokens.PurgeAsync(now, cancellation).ConfigureAwait(false);
        await limits.PurgeAsync(now, cancellation).ConfigureAwait(false);
        if (settings.MetricsUrl is not null)
        {
            metrics.SetLiveTokens(await CountLiveTokensAsync(now, cancellation).ConfigureAwait(false));
        }
    }

    /// <summary>Only when metrics are served: the count reads the tokens table's indexes, which costs a moment every minute.</summary>
    private async Task<long> CountLiveTokensAsync(DateTimeOffset now, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        var count = await connection.ScalarAsync(
            null,
            "SELECT COUNT(*) FROM tokens WHERE expires_at > @now AND last_used_at > @idle",
            cancellation,
            ("@now", now.ToUnixTimeMilliseconds()),
            ("@idle", (now - settings.TokenIdleTimeout).ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return Convert.ToInt64(count, System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        do
        {
            try
            {
                await PurgeAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (DbException failure)
            {
                metrics.DatabaseError("housekeeping");
                // A busy or unreachable database is tried again next time; it must not stop the server.
                LogPurgeFailed(logger, failure);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Housekeeping could not purge dead tokens and rate-limit rows.")]
    private static partial void LogPurgeFailed(ILogger logger, Exception failure);
}
