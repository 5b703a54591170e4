/*
 * Answers liveness and readiness checks in plain text. The live route returns a fixed 200 without
 * touching the database; the ready route takes Health from the request's services and runs
 * ReadyAsync. That treats a null from CheckDatabaseAsync as ready and any text as the problem,
 * which Answer sends with 503. Requests share wasReady, so a run of failures logs one warning as
 * long as the same instance serves them.
 */
using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>
/// GET /healthz (the process answers) and GET /readyz (the database answers and has this build's schema), for
/// load balancers and supervisors: no login, and nothing read but the schema version.
/// </summary>
internal sealed partial class Health(Database database, IHostApplicationLifetime lifetime, BackendMetrics metrics, ILogger<Health> logger)
{
    public const string LivePath = "/healthz";
    public const string ReadyPath = "/readyz";

    /// <summary>A database slower than this counts as not ready, so a balancer's check does not hang with it.</summary>
    private static readonly TimeSpan ReadyWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// 1 when the last finished check was ready, otherwise 0. It starts at 1 so that a failure on
    /// the first check is logged; concurrent requests change it through Interlocked.
    /// </summary>
    private int wasReady = 1;

    public static void MapHealth(IEndpointRouteBuilder routes)
    {
        routes.MapGet(LivePath, context => Answer(context, StatusCodes.Status200OK, "ok"));
        routes.MapGet(ReadyPath, context => context.RequestServices.GetRequiredService<Health>().ReadyAsync(context));
    }

    private async Task ReadyAsync(HttpContext context)
    {
        string? problem;
        if (lifetime.ApplicationStopping.IsCancellationRequested)
        {
            // Taken out of the balancer while running requests finish.
            problem = "stopping";
        }
        else
        {
            problem = await CheckDatabaseAsync(context.RequestAborted).ConfigureAwait(false);
        }

        var ready = problem is null;
        // The exchange comes first so the new state is stored whatever follows. Ready, failed,
        // failed, ready, failed logs twice, once per change; stopping is stored as not ready but
        // not logged.
        if (Interlocked.Exchange(ref wasReady, ready ? 1 : 0) == 1 && !ready && problem != "stopping")
        {
            LogUnready(logger, problem!);
        }

        await Answer(context, ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable, problem ?? "ready").ConfigureAwait(false);
    }

    private async Task<string?> CheckDatabaseAsync(CancellationToken aborted)
    {
        // Fires when the client leaves or when ReadyWait runs out; the exception filter below
        // tells the two apart.
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        wait.CancelAfter(ReadyWait);
        try
        {
            var status = await database.StatusAsync(wait.Token).ConfigureAwait(false);
            return status.IsCurrent ? null : $"schema {status.Current} of {status.Latest}";
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            // Reached only on a timeout. When the client has gone, the cancellation passes through
            // ReadyAsync, leaving wasReady and the error metric untouched.
            metrics.DatabaseError("readiness");
            return "database slow";
        }
        catch (DbException)
        {
            metrics.DatabaseError("readiness");
            // The answer and the log get this fixed text, without the exception's details.
            return "database unreachable";
        }
    }

    private static Task Answer(HttpContext context, int statusCode, string text)
    {
        // Status and headers must be set before the write, which starts the response. The no-store
        // header keeps a cache from repeating an outdated state.
        context.Response.StatusCode = statusCode;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(text + "\n", context.RequestAborted);
    }

    [LoggerMessage(EventId = BackendEvents.DatabaseUnready, Level = LogLevel.Warning, Message = "Not ready: {Problem}.")]
    private static partial void LogUnready(ILogger logger, string problem);
}
