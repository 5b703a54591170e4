using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Mirrix.Backend.Protocol;

/// <summary>POST /rest/{service}/amfJson: reads the envelope, runs the operation named by its targetURI, writes the answer's envelope.</summary>
internal static class RestEndpoint
{
    public const string Pattern = "/rest/{service}/amfJson";

    public static async Task<IResult> HandleAsync(string service, HttpContext context, OperationTable operations)
    {
        if (!operations.HasService(service))
        {
            return Results.NotFound();
        }

        // Browsers cannot send this content type across sites without asking first, which keeps forged form posts out.
        if (!context.Request.HasJsonContentType())
        {
            return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        }

        RequestEnvelope? envelope;
        try
        {
            envelope = await JsonSerializer.DeserializeAsync<RequestEnvelope>(context.Request.Body, WireJson.Options, context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException tooLarge)
        {
            return Results.StatusCode(tooLarge.StatusCode);
        }
        catch (JsonException)
        {
            return Results.BadRequest();
        }

        if (envelope?.Bodies is not [{ } body, ..] || body.Data is not [var data, ..] || body.TargetUri is null)
        {
            return Results.BadRequest();
        }

        var operation = operations.Find(service, body.TargetUri);
        if (operation is null)
        {
            return Results.NotFound();
        }

        object answer;
        try
        {
            answer = await operation(new OperationCall(data, context.Connection.RemoteIpAddress, context.RequestAborted)).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            // A data record of the wrong shape, such as text where a number belongs.
            return Results.BadRequest();
        }

        return Results.Bytes(ResponseEnvelope.Write(answer), "application/json; charset=utf-8");
    }
}
