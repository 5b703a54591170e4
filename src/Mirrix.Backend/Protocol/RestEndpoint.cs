using System.Buffers;
using System.Data.Common;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Mirrix.Backend.Hosting;

namespace Mirrix.Backend.Protocol;

/// <summary>POST /rest/{service}/amfJson: reads the envelope, runs the operation named by its targetURI, writes the answer's envelope.</summary>
/// <remarks>
/// A plain request delegate that writes its answer itself: the endpoint runs for every call, and the generic
/// result and parameter binding machinery cost more than the operation for the cheap ones.
/// </remarks>
internal static partial class RestEndpoint
{
    public const string Pattern = "/rest/{service}/amfJson";

    private const string AnswerType = "application/json; charset=utf-8";

    public static async Task HandleAsync(HttpContext context, OperationTable operations, BackendMetrics metrics, ILogger logger)
    {
        try
        {
            await AnswerAsync(context, operations, metrics, logger).ConfigureAwait(false);
        }
        catch (Exception gone) when (gone is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            ClientGone(context, logger, gone);
        }
    }

    /// <summary>
    /// A phone that lost its signal mid-request is everyday life, not a fault worth a stack trace. The connection
    /// is given up too: Kestrel would otherwise wait on it for a next request while its body read is unfinished.
    /// </summary>
    private static void ClientGone(HttpContext context, ILogger logger, Exception gone)
    {
        LogClientGone(logger, context.Request, gone);

        context.Abort();
    }

    private static async Task AnswerAsync(HttpContext context, OperationTable operations, BackendMetrics metrics, ILogger logger)
    {
        var request = context.Request;
        if (request.RouteValues["service"] is not string service || !operations.HasService(service))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // Browsers cannot send this content type across sites without asking first, which keeps forged form posts out.
        if (!request.HasJsonContentType())
        {
            context.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }

        RequestEnvelope? envelope;
        var reader = request.BodyReader;
        ReadResult read;
        try
        {
            // The whole body, which Kestrel keeps within the request size limit (413 beyond it).
            read = await reader.ReadAsync(context.RequestAborted).ConfigureAwait(false);
            while (!read.IsCompleted)
            {
                reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
                read = await reader.ReadAsync(context.RequestAborted).ConfigureAwait(false);
            }
        }
        catch (BadHttpRequestException cutOff) when (context.RequestAborted.IsCancellationRequested)
        {
            ClientGone(context, logger, cutOff);
            return;
        }
        catch (BadHttpRequestException tooLarge)
        {
            context.Response.StatusCode = tooLarge.StatusCode;
            return;
        }

        try
        {
            envelope = ReadEnvelope(read.Buffer);
        }
        catch (JsonException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        finally
        {
            reader.AdvanceTo(read.Buffer.End);
        }

        if (envelope?.Bodies is not [{ } body, ..] || body.Data is not [var data, ..] || body.TargetUri is null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var operation = operations.Find(service, body.TargetUri);
        if (operation is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        object answer;
        var started = Stopwatch.GetTimestamp();
        try
        {
            answer = await operation(new OperationCall(data, context.Connection.RemoteIpAddress, context.RequestAborted)).ConfigureAwait(false);
        }
        catch (DbException failure) when (DatabaseFailed(metrics, logger, service, body.TargetUri, failure))
        {
            // Never taken: the filter records the failure and lets it go on to the server's error handling.
            throw;
        }
        catch (JsonException)
        {
            // A data record of the wrong shape, such as text where a number belongs.
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        metrics.Answered(service, body.TargetUri, answer, started);
        await WriteAnswerAsync(context.Response, answer).ConfigureAwait(false);
    }

    private static bool DatabaseFailed(BackendMetrics metrics, ILogger logger, string service, string operation, DbException failure)
    {
        metrics.DatabaseError("request");
        LogDatabaseError(logger, service, operation, failure);
        return false;
    }

    private static RequestEnvelope? ReadEnvelope(ReadOnlySequence<byte> body)
    {
        if (body.IsSingleSegment)
        {
            return ReadEnvelope(body.FirstSpan);
        }

        var copy = ArrayPool<byte>.Shared.Rent(checked((int)body.Length));
        try
        {
            body.CopyTo(copy);
            return ReadEnvelope(copy.AsSpan(0, (int)body.Length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>The whole text must be one JSON value; one leading UTF-8 byte order mark is skipped, as a stream reader would.</summary>
    private static RequestEnvelope? ReadEnvelope(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        return JsonSerializer.Deserialize(json, WireJson.TypeInfo<RequestEnvelope>());
    }

    private static async Task WriteAnswerAsync(HttpResponse response, object answer)
    {
        var envelope = ResponseEnvelope.Write(answer);
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = AnswerType;
        response.ContentLength = envelope.Length;
        await response.BodyWriter.WriteAsync(envelope, response.HttpContext.RequestAborted).ConfigureAwait(false);
    }

    [LoggerMessage(EventId = BackendEvents.DatabaseError, Level = LogLevel.Error, Message = "{Service}/{Operation} failed in the database.")]
    private static partial void LogDatabaseError(ILogger logger, string service, string operation, Exception failure);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1873", Justification = "Guarded by the level check the analyzer does not follow.")]
    private static void LogClientGone(ILogger logger, HttpRequest request, Exception gone)
    {
        if (logger.IsEnabled(LogLevel.Debug))
        {
            LogClientGone(logger, request.Path, gone.GetType().Name);
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "The client went away during {Path} ({Kind}).", SkipEnabledCheck = true)]
    private static partial void LogClientGone(ILogger logger, PathString path, string kind);
}
